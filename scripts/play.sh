#!/usr/bin/env bash
# Plays the released game: publishes it in Release, precompiled for this machine (ReadyToRun, so a
# start does not wait for the JIT), and runs it with the given options (see README.md), e.g.
#
#   bash scripts/play.sh --mode SinglePlayer
#
# The first call takes a few seconds to publish; later ones only check that it is up to date.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rid=$(dotnet --info | awk '$1 == "RID:" { print $2; exit }')
dotnet publish src/Meldhall.Desktop -c Release -r "$rid" --self-contained false -v q -nologo >/dev/null
exec "src/Meldhall.Desktop/bin/Release/net10.0/$rid/publish/Meldhall.Desktop" "$@"

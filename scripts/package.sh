#!/usr/bin/env bash
# Builds the player's and the operator's archives: self-contained releases for linux-x64 that need
# no .NET SDK or runtime on the machine that runs them.
#
#   bash scripts/package.sh [OUT_DIR]      # default: artifacts/
#
# artifacts/meldhall-VERSION-linux-x64.tar.gz         the game: launcher, program, fonts, icon, desktop entry
# artifacts/meldhall-server-VERSION-linux-x64.tar.gz  the server: launcher, program, appsettings.json
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
out=$(realpath -m "${1:-artifacts}")
rid=linux-x64
version=$(dotnet msbuild src/Meldhall.Desktop -getProperty:Version -nologo | tail -1)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

publish() { # project folder
  # One file where the libraries allow: the native raylib and SQLite are packed in and unpacked on the
  # first start; files the program reads as files (fonts, appsettings.json) stay beside it.
  dotnet publish "src/$1" -c Release -r "$rid" --self-contained true -nologo -v q \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$2"
}

echo "Publishing the game ($version, $rid)"
game="$work/meldhall-$version"
publish Meldhall.Desktop "$game/lib"
install -m 644 packaging/meldhall.svg packaging/meldhall.desktop "$game/"
install -m 755 packaging/meldhall packaging/install.sh "$game/"
install -m 644 packaging/README.txt "$game/README.txt"
tar -C "$work" -czf "$out/meldhall-$version-$rid.tar.gz" "meldhall-$version"

echo "Publishing the server ($version, $rid)"
server="$work/meldhall-server-$version"
publish Meldhall.Server "$server/lib"
install -m 755 packaging/meldhall-server "$server/"
tar -C "$work" -czf "$out/meldhall-server-$version-$rid.tar.gz" "meldhall-server-$version"

ls -l "$out"/meldhall-*"$version"-"$rid".tar.gz

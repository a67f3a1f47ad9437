#!/usr/bin/env bash
# Runs every test (or what the arguments ask, e.g. --filter X) on any machine: the window tests need
# a display, so when there is none this starts Xvfb first, installing it with apt-get if it is
# missing and we may. With a display already set it is plain `dotnet test`.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if [ -z "${DISPLAY:-}" ] && ! command -v Xvfb >/dev/null 2>&1; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && sudo="sudo -n"
  if command -v apt-get >/dev/null 2>&1 && { [ "$(id -u)" -eq 0 ] || [ -n "$sudo" ]; }; then
    echo "No display and no Xvfb: installing xvfb, xauth and Mesa's software OpenGL"
    $sudo apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends xvfb xauth libgl1-mesa-dri >/dev/null 2>&1 \
      || echo "warning: could not install Xvfb; the window tests will fail without a display"
  else
    echo "warning: no display and no Xvfb (apt-get install -y xvfb xauth); the window tests will fail"
  fi
fi

xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 90 130); do
    { [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; } && continue
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >"/tmp/xvfb-test-$n.log" 2>&1 &
    xvfb_pid=$!
    export DISPLAY=":$n"
    break
  done
  for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
  echo "Started Xvfb on $DISPLAY"
fi
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT

# One test project at a time: the online tests run real servers and clients beside each other and
# keep time with the machine; five projects at once on a small machine starve them.
dotnet test -m:1 "$@"

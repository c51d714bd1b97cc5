#!/usr/bin/env bash
# Cold start to the first presented frame: Regrip (its real default start, and --in-memory) against
# a bare Raylib window of the same size, in Release, under Xvfb, with a throwaway unlocked keyring
# on a private session bus as a patient's desktop has one (as .ci/run sets up for the tests).
# Every run gets its own empty data folder; the echo host and the built-in backend are loopback.
#   bash bench/coldstart.sh [RUNS]     (default 15 each, after one warm-up run each)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-15}"

dotnet build -c Release src/Regrip.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/Regrip.ColdStart -v q -nologo >/dev/null

keyring_home="$(mktemp -d)"
trap 'rm -rf "$keyring_home"' EXIT
export KEYRING_PW="$(head -c 24 /dev/urandom | base64)"
export KEYRING_HOME="$keyring_home" RUNS="$runs"

xvfb-run -a -s "-screen 0 1280x1024x24" \
  dbus-run-session -- sh -c '
    printf %s "$KEYRING_PW" | XDG_DATA_HOME="$KEYRING_HOME" gnome-keyring-daemon --unlock --components=secrets >/dev/null
    unset KEYRING_PW
    exec dotnet bench/Regrip.ColdStart/bin/Release/net10.0/Regrip.ColdStart.dll --runs "$RUNS" \
      --desktop src/Regrip.Desktop/bin/Release/net10.0/Regrip.Desktop.dll
  ' </dev/null 2> >(grep -v "^dbus-daemon" >&2)

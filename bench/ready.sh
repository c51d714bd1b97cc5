#!/usr/bin/env bash
# Ready to sign in: spawn to the first login the built-in backend answers, with the backend started
# beside the window and after the first frame, against a bare Raylib window; in Release, under Xvfb,
# with a throwaway unlocked keyring on a private session bus (as bench/coldstart.sh).
#   bash bench/ready.sh [RUNS]     (default 7 each, after one warm-up run each)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-7}"

dotnet build -c Release src/Regrip.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/Regrip.ColdStart -v q -nologo >/dev/null
dotnet build -c Release bench/Regrip.Bench -v q -nologo >/dev/null

keyring_home="$(mktemp -d)"
trap 'rm -rf "$keyring_home"' EXIT
export KEYRING_PW="$(head -c 24 /dev/urandom | base64)"
export KEYRING_HOME="$keyring_home" RUNS="$runs"

xvfb-run -a -s "-screen 0 1280x1024x24" \
  dbus-run-session -- sh -c '
    printf %s "$KEYRING_PW" | XDG_DATA_HOME="$KEYRING_HOME" gnome-keyring-daemon --unlock --components=secrets >/dev/null
    unset KEYRING_PW
    exec dotnet bench/Regrip.Bench/bin/Release/net10.0/Regrip.Bench.dll ready --runs "$RUNS"
  ' </dev/null 2> >(grep -v "^dbus-daemon" >&2)

#!/usr/bin/env bash
# Runs its arguments as a command under Xvfb, on a private session bus with a throwaway unlocked
# keyring (random password, files in a temporary folder, gone afterwards), as the benchmarks need:
#   bash bench/with-display.sh COMMAND [ARGS...]
set -euo pipefail
keyring_home="$(mktemp -d)"
trap 'rm -rf "$keyring_home"' EXIT
export KEYRING_PW="$(head -c 24 /dev/urandom | base64)"
export KEYRING_HOME="$keyring_home"

xvfb-run -a -s "-screen 0 1280x1024x24" \
  dbus-run-session -- sh -c '
    printf %s "$KEYRING_PW" | XDG_DATA_HOME="$KEYRING_HOME" gnome-keyring-daemon --unlock --components=secrets >/dev/null
    unset KEYRING_PW
    exec "$@"
  ' sh "$@" </dev/null 2> >(grep -v "^dbus-daemon" >&2)

#!/usr/bin/env bash
# Runs its arguments as a command under Xvfb, on a private session bus with a throwaway unlocked
# keyring (random password, files in a temporary folder, gone afterwards), as the benchmarks need:
#   bash bench/with-display.sh COMMAND [ARGS...]
set -euo pipefail
keyring_home="$(mktemp -d)"
# The keyring daemon forks away from the session and outlives it, holding this script's open files
# (a benchmark's lock among them): it goes with the run.
stop_keyring() {
  for p in $(pgrep -f gnome-keyring-daemon); do
    grep -qz "^XDG_DATA_HOME=$keyring_home\$" "/proc/$p/environ" 2>/dev/null && kill "$p"
  done
  return 0
}
trap 'stop_keyring; rm -rf "$keyring_home"' EXIT
export KEYRING_PW="$(head -c 24 /dev/urandom | base64)"
export KEYRING_HOME="$keyring_home"

xvfb-run -a -s "-screen 0 1280x1024x24" \
  dbus-run-session -- sh -c '
    printf %s "$KEYRING_PW" | XDG_DATA_HOME="$KEYRING_HOME" gnome-keyring-daemon --unlock --components=secrets >/dev/null
    unset KEYRING_PW
    exec "$@"
  ' sh "$@" </dev/null 2> >(grep -v "^dbus-daemon" >&2)

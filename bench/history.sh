#!/usr/bin/env bash
# The client as its history grows (bench/Regrip.Bench's `history`) under a throw-away unlocked
# keyring on a private D-Bus session, as .ci/run sets one up, so AddRequest is also timed on the
# real keyring (without one the command says so and times the encrypted file and a slow store).
#   bash bench/history.sh [--rounds N] [--queue]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release bench/Regrip.Bench >/dev/null
keyring_home="$(mktemp -d)"
# The daemon forks away from the session: only the one on this run's folder is stopped.
stop_keyring() {
  for p in $(pgrep -f gnome-keyring-daemon || true); do
    grep -qz "^XDG_DATA_HOME=$keyring_home\$" "/proc/$p/environ" 2>/dev/null && kill "$p" || true
  done
}
trap 'stop_keyring; rm -rf "$keyring_home"' EXIT
export KEYRING_HOME="$keyring_home"
export KEYRING_PW="$(head -c 24 /dev/urandom | base64)"
dbus-run-session -- sh -c '
  printf %s "$KEYRING_PW" | XDG_DATA_HOME="$KEYRING_HOME" gnome-keyring-daemon --unlock --components=secrets >/dev/null
  unset KEYRING_PW
  dotnet run -c Release --no-build --project bench/Regrip.Bench -- history "$@"
' sh "$@" </dev/null

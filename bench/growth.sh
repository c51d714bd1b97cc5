#!/usr/bin/env bash
# The growth curves (bench/Regrip.Bench's `growth`): the client at 1, 60 and 400 days of history,
# the backend at 1, 100 and 1,000 patients on SQLite and on a throw-away PostgreSQL cluster on
# 127.0.0.1 (the system's server binaries, trust authentication, no Unix socket, durable commits),
# stopped and removed afterwards.
#   bash bench/growth.sh [--rounds N]
set -euo pipefail
cd "$(dirname "$0")/.."
bin="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)"
root="$(mktemp -d /tmp/regrip-pg-growth-XXXXXX)"
chmod 777 "$root"
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
as_pg=()
[ "$(id -u)" = 0 ] && as_pg=(runuser -u postgres --)
cleanup() {
  "${as_pg[@]}" "$bin/pg_ctl" -D "$root/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$root"
}
trap cleanup EXIT
"${as_pg[@]}" "$bin/initdb" -D "$root/data" -U postgres --auth=trust -E UTF8 >/dev/null
"${as_pg[@]}" "$bin/pg_ctl" -D "$root/data" -w -t 60 -l "$root/log" \
  -o "-p $port -h 127.0.0.1 -k '' -c max_connections=200" start >/dev/null
dotnet run -c Release --project bench/Regrip.Bench -- growth \
  --postgres "Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres;Maximum Pool Size=100" "$@"

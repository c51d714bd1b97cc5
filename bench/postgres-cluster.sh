# Sourced by the bench scripts that need a PostgreSQL: starts a throw-away cluster on 127.0.0.1 (the
# system's server binaries, trust authentication, no Unix socket, fsync and synchronous_commit at
# their durable defaults), sets pg_connection to its connection string, and stops and removes it
# when the script exits.
#   source bench/postgres-cluster.sh NAME
pg_bin="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)"
pg_root="$(mktemp -d "/tmp/regrip-pg-$1-XXXXXX")"
chmod 777 "$pg_root"
pg_port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
as_pg=()
[ "$(id -u)" = 0 ] && as_pg=(runuser -u postgres --)
stop_postgres() {
  "${as_pg[@]}" "$pg_bin/pg_ctl" -D "$pg_root/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$pg_root"
}
trap stop_postgres EXIT
"${as_pg[@]}" "$pg_bin/initdb" -D "$pg_root/data" -U postgres --auth=trust -E UTF8 >/dev/null
"${as_pg[@]}" "$pg_bin/pg_ctl" -D "$pg_root/data" -w -t 60 -l "$pg_root/log" \
  -o "-p $pg_port -h 127.0.0.1 -k '' -c max_connections=200" start >/dev/null
pg_connection="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres;Maximum Pool Size=100"

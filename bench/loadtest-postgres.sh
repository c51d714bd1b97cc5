#!/usr/bin/env bash
# The load run against PostgreSQL: a throw-away cluster (bench/postgres-cluster.sh), the load tool with
# --postgres (add --instances 2 --patients 1000 for two backends on the one database).
#   bash bench/loadtest-postgres.sh [load tool arguments, e.g. --requests 100000]
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/postgres-cluster.sh load
dotnet run -c Release --project bench/Regrip.LoadTest -- --postgres "$pg_connection" "$@"

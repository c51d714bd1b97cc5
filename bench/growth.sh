#!/usr/bin/env bash
# The growth curves (bench/Regrip.Bench's `growth`): the client at 1, 60 and 400 days of history,
# the backend at 1, 100 and 1,000 patients on SQLite and on a throw-away PostgreSQL cluster
# (bench/postgres-cluster.sh).
#   bash bench/growth.sh [--rounds N]
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/postgres-cluster.sh growth
dotnet run -c Release --project bench/Regrip.Bench -- growth --postgres "$pg_connection" "$@"

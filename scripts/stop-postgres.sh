#!/usr/bin/env bash
# Stops the private PostgreSQL server that scripts/start-postgres.sh started in the data folder DATA:
#   scripts/stop-postgres.sh DATA
# A server that is not running there is left as it is. Runs as root, like the start script.
set -euo pipefail

DATA="${1:?usage: stop-postgres.sh DATA}"
BIN="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
if [ -z "$BIN" ] || [ ! -f "$DATA/PG_VERSION" ]; then
    echo "stop-postgres: no server in $DATA" >&2
    exit 0
fi
if runuser -u postgres -- "$BIN/pg_ctl" -D "$DATA" status >/dev/null 2>&1; then
    runuser -u postgres -- "$BIN/pg_ctl" -D "$DATA" -m fast -w -t 60 stop >/dev/null
    echo "stop-postgres: stopped the server in $DATA" >&2
fi

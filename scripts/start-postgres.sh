#!/usr/bin/env bash
# Installs PostgreSQL from the distribution's packages when it is missing, starts a private server on
# 127.0.0.1 (its own data folder, port QT_PG_PORT, default 55432), creates a user and a database for the
# backend tests, and prints the connection string as the last line of its output:
#   export QUARRYTIDE_TEST_PG="$(scripts/start-postgres.sh | tail -n 1)"
# Runs as root (CI); the server itself runs as the "postgres" system user. It is tuned for tests
# (fsync off): a process restart loses nothing, a machine crash may.
# When QT_PG_STARTED_FILE names a file and this run started the server (it was not running already), the
# data folder is written into that file, for `scripts/stop-postgres.sh "$(cat FILE)"` to stop it afterwards.
set -euo pipefail

PORT="${QT_PG_PORT:-55432}"
DB_NAME="${QT_PG_DATABASE:-quarrytide}"
DB_USER="${QT_PG_USER:-quarrytide}"

log() { echo "start-postgres: $*" >&2; }

find_bin() {
    ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1
}

BIN="$(find_bin || true)"
if [ -z "$BIN" ] || [ ! -x "$BIN/initdb" ]; then
    log "installing postgresql"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >&2
    apt-get install -y -qq postgresql >&2
    BIN="$(find_bin)"
fi
id postgres >/dev/null 2>&1 || useradd --system --home-dir /nonexistent --shell /usr/sbin/nologin postgres

as_postgres() { runuser -u postgres -- "$@"; }

# One data folder per port under the system's temporary folder, so a second run reuses the server.
DATA="${QT_PG_DATA:-$(dirname "$(mktemp -u)")/quarrytide-pg-$PORT}"
mkdir -p "$DATA"
chown postgres: "$DATA"
chmod 700 "$DATA"

if [ ! -f "$DATA/PG_VERSION" ]; then
    log "initializing a cluster"
    as_postgres "$BIN/initdb" -D "$DATA" -U postgres -A trust --no-sync >/dev/null
fi

if ! as_postgres "$BIN/pg_ctl" -D "$DATA" status >/dev/null 2>&1; then
    log "starting the server on 127.0.0.1:$PORT"
    as_postgres "$BIN/pg_ctl" -D "$DATA" -l "$DATA/server.log" -w -t 60 \
        -o "-c listen_addresses=127.0.0.1 -p $PORT -k $DATA -c fsync=off -c max_connections=300" start >/dev/null
    if [ -n "${QT_PG_STARTED_FILE:-}" ]; then echo "$DATA" > "$QT_PG_STARTED_FILE"; fi
fi

PASSWORD="$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 20)"
psql_admin() { as_postgres psql -h "$DATA" -p "$PORT" -U postgres -v ON_ERROR_STOP=1 -qAt "$@"; }

if [ "$(psql_admin -c "SELECT 1 FROM pg_roles WHERE rolname = '$DB_USER'")" != "1" ]; then
    psql_admin -c "CREATE ROLE \"$DB_USER\" LOGIN PASSWORD '$PASSWORD'" >/dev/null
else
    psql_admin -c "ALTER ROLE \"$DB_USER\" LOGIN PASSWORD '$PASSWORD'" >/dev/null
fi
if [ "$(psql_admin -c "SELECT 1 FROM pg_database WHERE datname = '$DB_NAME'")" != "1" ]; then
    psql_admin -c "CREATE DATABASE \"$DB_NAME\" OWNER \"$DB_USER\"" >/dev/null
fi
# Local TCP logins need the password; the data folder's socket stays trusted for the administrator.
echo "host all all 127.0.0.1/32 scram-sha-256" > "$DATA/pg_hba.conf.new"
echo "local all postgres trust" >> "$DATA/pg_hba.conf.new"
chown postgres: "$DATA/pg_hba.conf.new"
mv "$DATA/pg_hba.conf.new" "$DATA/pg_hba.conf"
as_postgres "$BIN/pg_ctl" -D "$DATA" reload >/dev/null

log "ready (data folder $DATA)"
echo "Host=127.0.0.1;Port=$PORT;Database=$DB_NAME;Username=$DB_USER;Password=$PASSWORD;Maximum Pool Size=60"

#!/usr/bin/env bash
# Installs Redis from the distribution's packages when it is missing, starts a private server on 127.0.0.1
# (its own folder, port QT_REDIS_PORT, default 56379, a random password, nothing written to disk) for the
# room directory tests, and prints the directory address as the last line of its output:
#   export QUARRYTIDE_TEST_REDIS="$(scripts/start-redis.sh | tail -n 1)"
# A second run finds the server running and prints the same address. `scripts/start-redis.sh stop` stops it.
# With QT_REDIS_STARTED_FILE set, a run that started the server writes its port into that file (a run that found
# it running leaves the file alone), so a caller stops only what it started.
set -euo pipefail

PORT="${QT_REDIS_PORT:-56379}"
DIR="${QT_REDIS_DATA:-$(dirname "$(mktemp -u)")/quarrytide-redis-$PORT}"

log() { echo "start-redis: $*" >&2; }

if ! command -v redis-server >/dev/null 2>&1; then
    log "installing redis-server"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >&2
    apt-get install -y -qq --no-install-recommends redis-server redis-tools >&2
fi

mkdir -p "$DIR"
chmod 700 "$DIR"
if [ ! -s "$DIR/password" ]; then
    (umask 077 && head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 24 > "$DIR/password")
fi
PASSWORD="$(cat "$DIR/password")"

cli() { REDISCLI_AUTH="$PASSWORD" redis-cli -h 127.0.0.1 -p "$PORT" "$@"; }

if [ "${1:-}" = "stop" ]; then
    if cli ping >/dev/null 2>&1; then
        cli shutdown nosave >/dev/null 2>&1 || true
        log "stopped the server on 127.0.0.1:$PORT"
    fi
    exit 0
fi

if [ "$(cli ping 2>/dev/null || true)" != "PONG" ]; then
    # The password is in a file only its owner reads, not on a command line others can see.
    (umask 077 && cat > "$DIR/redis.conf" <<EOF
bind 127.0.0.1
port $PORT
protected-mode yes
requirepass $PASSWORD
daemonize yes
pidfile $DIR/redis.pid
logfile $DIR/redis.log
dir $DIR
save ""
appendonly no
maxmemory 256mb
EOF
)
    log "starting the server on 127.0.0.1:$PORT"
    redis-server "$DIR/redis.conf"
    for _ in $(seq 1 100); do
        [ "$(cli ping 2>/dev/null || true)" = "PONG" ] && break
        sleep 0.1
    done
    if [ "$(cli ping 2>/dev/null || true)" != "PONG" ]; then
        log "the server did not start; its log:"
        tail -n 20 "$DIR/redis.log" >&2 || true
        exit 1
    fi
    if [ -n "${QT_REDIS_STARTED_FILE:-}" ]; then echo "$PORT" > "$QT_REDIS_STARTED_FILE"; fi
fi

log "ready (folder $DIR)"
echo "redis://:$PASSWORD@127.0.0.1:$PORT"

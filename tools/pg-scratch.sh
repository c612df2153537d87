#!/usr/bin/env bash
# A scratch PostgreSQL cluster on the loopback for the load generator: `tools/pg-scratch.sh start` prints a
# connection string; `tools/pg-scratch.sh stop DIR` stops and removes it. Default durability settings.
set -euo pipefail
bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
user=emberhold-pg
run() { if [ "$(id -u)" = 0 ]; then runuser -u "$user" -- "$@"; else "$@"; fi; }
case "${1:-}" in
  start)
    [ "$(id -u)" = 0 ] && { id -u "$user" >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin "$user"; }
    dir=$(mktemp -d /tmp/emberhold-pgbench-XXXXXX)
    [ "$(id -u)" = 0 ] && chown "$user:" "$dir"
    port=${PORT:-5544}
    run "$bin/initdb" -D "$dir/data" -U postgres -A trust -E UTF8 --locale=C >/dev/null
    run "$bin/pg_ctl" -D "$dir/data" -l "$dir/log" -w -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=300 -c shared_buffers=256MB" start >/dev/null
    run "$bin/createdb" -h 127.0.0.1 -p "$port" -U postgres emberhold
    echo "dir: $dir"
    echo "Host=127.0.0.1;Port=$port;Username=postgres;Database=emberhold"
    ;;
  stop)
    run "$bin/pg_ctl" -D "$2/data" -m fast -w stop >/dev/null
    rm -rf "$2"
    ;;
  *) echo "usage: $0 start | stop DIR" >&2; exit 2 ;;
esac

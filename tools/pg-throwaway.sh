#!/usr/bin/env bash
# A throwaway PostgreSQL cluster on 127.0.0.1 for tests and benchmarks.
#   tools/pg-throwaway.sh start DIR   creates and starts a cluster in DIR (a new folder), prints its connection string
#   tools/pg-throwaway.sh restart DIR [MODE]   restarts it (pg_ctl's shutdown mode: fast, the default, or immediate)
#   tools/pg-throwaway.sh stop DIR    stops it and removes DIR
# initdb refuses to run as root, so as root the cluster runs as the 'postgres' user the Debian package creates.
# The connection file holds the superuser's password: only who started the cluster reads it (and root, in any case).
set -euo pipefail
cmd=${1:?start, restart or stop}
dir=${2:?a folder for the cluster}
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -x "$bin/initdb" ] || { echo "pg-throwaway: PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 1; }

as_owner() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

case "$cmd" in
  start)
    mkdir -p "$dir"
    # The cluster's owner writes its log and socket here; nobody else has any business in it.
    chmod 700 "$dir"
    if [ "$(id -u)" = 0 ]; then chown postgres:postgres "$dir"; fi
    port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
    password=$(head -c 18 /dev/urandom | base64 | tr '+/' '-_')
    # mktemp makes it readable by its owner alone; as root that owner becomes initdb's user.
    pwfile=$(mktemp); printf '%s\n' "$password" >"$pwfile"
    if [ "$(id -u)" = 0 ]; then chown postgres "$pwfile"; fi
    as_owner "$bin/initdb" -D "$dir/data" -U brinzo --pwfile="$pwfile" -A scram-sha-256 -E UTF8 >"$dir/initdb.log" 2>&1
    rm -f "$pwfile"
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=300 -c fsync=on" start >/dev/null
    PGPASSWORD=$password "$bin/psql" -h 127.0.0.1 -p "$port" -U brinzo -d postgres -qc "CREATE DATABASE brinzo" >/dev/null
    # Made by this shell's user (root reads it as the tests' user), readable by that user alone.
    (umask 077; echo "Host=127.0.0.1;Port=$port;Username=brinzo;Password=$password;Database=brinzo" >"$dir/connection")
    chmod 600 "$dir/connection"
    cat "$dir/connection"
    ;;
  restart)
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -m "${3:-fast}" -w restart >/dev/null
    ;;
  stop)
    if [ -d "$dir/data" ]; then as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true; fi
    rm -rf "$dir"
    ;;
  *) echo "pg-throwaway: start, restart or stop" >&2; exit 2 ;;
esac

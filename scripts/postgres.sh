#!/usr/bin/env bash
# A throwaway PostgreSQL cluster on a loopback port for the server's tests and benchmarks:
#   bash scripts/postgres.sh start [PORT]   installs Debian's postgresql when missing (as root), makes the cluster
#                                           in /tmp/ostrel-postgres-PORT and starts it unless one already answers there;
#                                           prints the connection string on its last line
#   bash scripts/postgres.sh stop [PORT]    stops the cluster this script started, and deletes it
set -euo pipefail
cd "$(dirname "$0")/.."

action="${1:-}"
port="${2:-55432}"
# Under /tmp: the postgres user must reach it, wherever the checkout is.
dir="/tmp/ostrel-postgres-$port"
connection="Host=127.0.0.1;Port=$port;Username=ostrel;Database=postgres"

bin() {
    local found
    found=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
    [ -n "$found" ] && echo "$found"
}

# initdb and the server refuse to run as root: as root they run as the postgres user.
as_owner() {
    if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

answers() {
    local b
    b=$(bin) || return 1
    "$b/pg_isready" -q -h 127.0.0.1 -p "$port"
}

case "$action" in
    start)
        if ! bin >/dev/null; then
            if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
                echo "postgres: installing Debian's postgresql"
                apt-get update -qq
                DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
            else
                echo "postgres: no PostgreSQL here and not root to install it (apt-get install postgresql)" >&2
                exit 1
            fi
        fi
        b=$(bin)
        if answers; then
            echo "postgres: a server already answers on port $port: using it"
        else
            rm -rf "$dir"
            mkdir -p "$dir"
            [ "$(id -u)" = 0 ] && chown postgres "$dir"
            echo "postgres: a throwaway cluster in $dir on port $port"
            as_owner "$b/initdb" -D "$dir/data" -U ostrel --auth=trust -E UTF8 --no-locale >/dev/null
            as_owner "$b/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -o "-p $port -k $dir -c listen_addresses=127.0.0.1" start >/dev/null
            touch "$dir/started-here"
        fi
        echo "$connection"
        ;;
    stop)
        if [ -e "$dir/started-here" ]; then
            b=$(bin)
            as_owner "$b/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null || true
            rm -rf "$dir"
            echo "postgres: stopped the cluster on port $port"
        fi
        ;;
    *)
        echo "usage: bash scripts/postgres.sh start|stop [PORT]" >&2
        exit 2
        ;;
esac

#!/usr/bin/env bash
# A whole release side on one machine, all on loopback: PostgreSQL (initialised in the state folder),
# Redis, three zavo-server instances sharing them, and nginx in front (static files itself, the key
# service and telemetry round robin over the instances). See README.md beside this script.
#
#   cluster.sh start | stop | status
#
# ZAVO_CLUSTER_DIR   state folder (default: artifacts/cluster in the checkout): keys, data, logs, pids
# ZAVO_CLUSTER_RELEASES  folder holding the android/ and ios/ release roots (default: STATE/releases)
# ZAVO_CONFIGURATION build configuration of zavo-server and zavo-publish (default: Release)
# ZAVO_CLUSTER_SERVER_ARGS  more zavo-server options for every instance, e.g. '--key-rate 600'
# ZAVO_CLUSTER_REDIS_FSYNC   Redis's appendfsync (default always: no acknowledged nonce is lost even
#                            when Redis crashes; everysec is faster and may lose the last second's)
# ZAVO_CLUSTER_REDIS_MEMORY  Redis's memory cap (default 256mb: about two million live nonces, see README.md)
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
CONFIG="${ZAVO_CONFIGURATION:-Release}"
STATE="${ZAVO_CLUSTER_DIR:-$ROOT/artifacts/cluster}"
RELEASES="${ZAVO_CLUSTER_RELEASES:-$STATE/releases}"
INSTANCES=3
SERVER_DLL="$ROOT/src/ReleaseServer/bin/$CONFIG/net10.0/zavo-server.dll"
PUBLISH_DLL="$ROOT/src/Publisher/bin/$CONFIG/net10.0/zavo-publish.dll"
NGINX_TEMPLATES="$ROOT/deploy/nginx"

# Failures go to the error output the script was started with, also from inside a silenced check.
exec 9>&2
say() { echo "cluster: $*"; }
fail() { echo "cluster: $*" >&9; exit 1; }

pg_bin() {
    local dir
    for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
        [ -x "$dir/postgres" ] && { echo "$dir"; return 0; }
    done
    return 1
}

# PostgreSQL refuses to run as root; as root its files and processes belong to the "postgres" user.
as_pg() {
    if [ "$(id -u)" -eq 0 ]; then
        setpriv --reuid=postgres --regid=postgres --init-groups -- "$@"
    else
        "$@"
    fi
}

# A port nothing listens on right now, picked at random below the kernel's ephemeral range: ports handed out
# for port-0 binds and outgoing connections come from that range, so a pick there can be taken before the bind.
free_port() {
    local port tries=0 low span
    low="$(cut -f1 /proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || echo 32768)"
    span=$((low - 20000))
    [ "$span" -ge 1000 ] || span=40000
    while [ "$tries" -lt 200 ]; do
        port=$((20000 + RANDOM % span))
        if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
            echo "$port"
            return 0
        fi
        tries=$((tries + 1))
    done
    fail "no free port found"
}

alive() { [ -f "$1" ] && kill -0 "$(cat "$1")" 2>/dev/null; }

wait_until() {
    local what="$1" seconds="$2"
    shift 2
    local waited=0
    until "$@" >/dev/null 2>&1; do
        [ "$waited" -ge $((seconds * 10)) ] && fail "gave up waiting for $what after $seconds s (logs in $STATE/logs)"
        sleep 0.1
        waited=$((waited + 1))
    done
}

# The port instance $1 bound, from its "listening" line; fails while there is none, or once it has exited.
instance_port() {
    alive "$STATE/pids/zavo-server-$1.pid" || fail "zavo-server $1 exited: $(tail -n 5 "$STATE/logs/zavo-server-$1.log")"
    sed -n 's|^zavo-server listening on https://127\.0\.0\.1:\([0-9]*\)/$|\1|p' "$STATE/logs/zavo-server-$1.log" | grep .
}

healthy() { curl -sf --cacert "$STATE/keys/ca.pem" "https://localhost:$1/healthz" >/dev/null; }

start() {
    command -v nginx >/dev/null || [ -x /usr/sbin/nginx ] || fail "nginx is missing: ./zavo setup installs it"
    command -v redis-server >/dev/null || fail "redis-server is missing: ./zavo setup installs it"
    local bin
    bin="$(pg_bin)" || fail "PostgreSQL is missing: ./zavo setup installs it"
    [ -f "$SERVER_DLL" ] && [ -f "$PUBLISH_DLL" ] || fail "zavo-server is not built: run ./zavo setup first"
    if alive "$STATE/pids/nginx.pid" || alive "$STATE/pids/redis.pid"; then
        fail "already running in $STATE (./zavo cluster stop first)"
    fi

    mkdir -p "$STATE"/{logs,pids,nginx/temp} "$RELEASES"/{android,ios}
    # Others may pass through (the postgres user to its own folder) but not list; secrets are owner-only files.
    chmod 711 "$STATE"
    if [ ! -f "$STATE/keys/client.secret" ]; then
        say "making keys, secrets and a loopback CA in $STATE/keys (once)"
        dotnet "$PUBLISH_DLL" keys --out "$STATE/keys" >/dev/null
    fi
    if [ ! -f "$STATE/keys/operator.token" ]; then
        (umask 077 && head -c 24 /dev/urandom | base64 >"$STATE/keys/operator.token")
    fi

    local pg_port redis_port nginx_port
    pg_port="$(free_port)"
    redis_port="$(free_port)"
    nginx_port="$(free_port)"

    # PostgreSQL: a password login, the password only in files its owner alone can read.
    local pg="$STATE/postgres"
    if [ ! -f "$pg/data/PG_VERSION" ]; then
        say "initialising PostgreSQL in $pg/data (once)"
        mkdir -p "$pg/sockets"
        head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$pg/password"
        chmod 600 "$pg/password"
        if [ "$(id -u)" -eq 0 ]; then
            chown -R postgres:postgres "$pg"
        fi
        as_pg "$bin/initdb" -D "$pg/data" -U zavo --auth=scram-sha-256 --pwfile="$pg/password" -E UTF8 --no-instructions >"$STATE/logs/initdb.log"
        if [ "$(id -u)" -eq 0 ]; then
            chown root:root "$pg/password"
        fi
    fi
    printf '127.0.0.1:*:*:zavo:%s\n' "$(cat "$pg/password")" >"$STATE/pgpass"
    chmod 600 "$STATE/pgpass"
    say "starting PostgreSQL on 127.0.0.1:$pg_port"
    # The servers started below run on after this script: none keeps its error output (fd 9) open.
    as_pg "$bin/pg_ctl" -D "$pg/data" -l "$pg/postgres.log" -w -s \
        -o "-p $pg_port -k $pg/sockets -c listen_addresses=127.0.0.1 -c max_connections=300" start 9>&-
    head -n 1 "$pg/data/postmaster.pid" >"$STATE/pids/postgres.pid"

    say "starting Redis on 127.0.0.1:$redis_port"
    mkdir -p "$STATE/redis"
    # Every acknowledged nonce is on disk before the answer; a full Redis refuses instead of forgetting.
    redis-server --port "$redis_port" --bind 127.0.0.1 --protected-mode yes --dir "$STATE/redis" \
        --save "" --appendonly yes --appendfsync "${ZAVO_CLUSTER_REDIS_FSYNC:-always}" \
        --maxmemory "${ZAVO_CLUSTER_REDIS_MEMORY:-256mb}" --maxmemory-policy noeviction \
        --daemonize yes --pidfile "$STATE/pids/redis.pid" --logfile "$STATE/logs/redis.log" 9>&-
    wait_until "Redis" 10 redis-cli -p "$redis_port" ping

    local upstreams="" i port extra
    read -r -a extra <<<"${ZAVO_CLUSTER_SERVER_ARGS:-}"
    for i in $(seq 1 "$INSTANCES"); do
        # Port 0: each instance binds a free port itself and names it in its first line, so no other
        # program can take the port between picking and binding.
        nohup dotnet "$SERVER_DLL" --cert "$STATE/keys/server.pem" --key "$STATE/keys/server-key.pem" \
            --listen 127.0.0.1 --port 0 \
            --release "/android/=$RELEASES/android" --release "/ios/=$RELEASES/ios" \
            --client-secret "$STATE/keys/client.secret" --master-secret "$STATE/keys/master.secret" \
            --replay-store "redis://127.0.0.1:$redis_port" \
            --telemetry-db "postgres://zavo@127.0.0.1:$pg_port/postgres?passfile=$STATE/pgpass" \
            --operator-token "$STATE/keys/operator.token" \
            --trusted-proxy 127.0.0.1 --max-connections-per-address 0 ${extra[@]+"${extra[@]}"} >"$STATE/logs/zavo-server-$i.log" 2>&1 9>&- &
        echo $! >"$STATE/pids/zavo-server-$i.pid"
    done
    for i in $(seq 1 "$INSTANCES"); do
        wait_until "zavo-server $i to listen" 60 instance_port "$i"
        port="$(instance_port "$i")"
        echo "$port" >"$STATE/pids/zavo-server-$i.port"
        say "zavo-server $i listens on 127.0.0.1:$port"
        upstreams+="127.0.0.1:$port "
        wait_until "zavo-server $i to be ready" 60 healthy "$port"
    done

    say "starting nginx on 127.0.0.1:$nginx_port"
    render_nginx "$nginx_port" $upstreams
    local nginx
    nginx="$(command -v nginx || echo /usr/sbin/nginx)"
    "$nginx" -p "$STATE/nginx/" -c "$STATE/nginx/nginx.conf" -e "$STATE/logs/nginx-error.log" 9>&-
    wait_until "nginx" 10 test -s "$STATE/pids/nginx.pid"

    cat >"$STATE/cluster.env" <<ENV
ZAVO_CLUSTER_URL=https://localhost:$nginx_port/
ZAVO_CLUSTER_NGINX_PORT=$nginx_port
ZAVO_CLUSTER_REDIS=redis://127.0.0.1:$redis_port
ZAVO_CLUSTER_POSTGRES=postgres://zavo@127.0.0.1:$pg_port/postgres?passfile=$STATE/pgpass
ZAVO_CLUSTER_INSTANCES="$upstreams"
ZAVO_CLUSTER_CA=$STATE/keys/ca.pem
ZAVO_CLUSTER_RELEASES=$RELEASES
ZAVO_CLUSTER_OPERATOR_TOKEN=$STATE/keys/operator.token
ENV
    say "up: https://localhost:$nginx_port/ (nginx, CA $STATE/keys/ca.pem), instances $upstreams"
    say "publish into $RELEASES/android or ios with zavo-publish release --root; stop with ./zavo cluster stop"
    say "report page: https://localhost:$nginx_port/zavoo/patch/telemetri (operator token in $STATE/keys/operator.token)"
}

# The sample site of deploy/nginx with its placeholders filled, the three instances as its upstream, inside
# this cluster's own main configuration (deploy/cluster/nginx-main.conf).
render_nginx() {
    local port="$1"
    shift
    local conf="$STATE/nginx" servers="" upstream
    for upstream in "$@"; do
        servers+="server $upstream max_fails=1 fail_timeout=5s;\n    "
    done
    local subst=(
        -e "s|@LISTEN@|127.0.0.1:$port|g" -e "s|@SERVER_NAME@|localhost|g"
        -e "s|@CERT@|$STATE/keys/server.pem|g" -e "s|@CERT_KEY@|$STATE/keys/server-key.pem|g"
        -e "s|@LOG_DIR@|$STATE/logs|g" -e "s|@RELEASES_DIR@|$RELEASES|g"
        -e "s|@BANNER_DIR@|$STATE/banner|g" -e "s|@LEGACY_DIR@|$STATE/legacy|g"
        -e "s|server @UPSTREAM@;|${servers%\\n    }|g"
        # A crowd keeps far more than the sample's few idle connections to the instances busy; each one
        # past the idle pool would be a new TLS handshake with an instance.
        -e "s|keepalive 16;|keepalive 256;|"
        -e "s|@UPSTREAM_CA@|$STATE/keys/ca.pem|g" -e "s|@UPSTREAM_NAME@|localhost|g"
        -e "s|@TELEMETRY_PATH@|/zavoo/patch/telemetri|g" -e "s|@CONF_DIR@|$conf|g"
    )
    mkdir -p "$STATE/banner" "$STATE/legacy"
    local file
    for file in zavo.conf zavo-files.conf zavo-proxy.conf; do
        sed "${subst[@]}" "$NGINX_TEMPLATES/$file" >"$conf/$file"
    done
    local user=""
    [ "$(id -u)" -eq 0 ] && user="user root;"
    sed -e "s|@USER@|$user|g" -e "s|@STATE@|$STATE|g" -e "s|@CONF_DIR@|$conf|g" \
        "$ROOT/deploy/cluster/nginx-main.conf" >"$conf/nginx.conf"
    if grep -ho '@[A-Z_]*@' "$conf"/*.conf | sort -u | grep -q .; then
        fail "the nginx sample has placeholders this script does not fill: $(grep -ho '@[A-Z_]*@' "$conf"/*.conf | sort -u | tr '\n' ' ')"
    fi
}

stop_pid() {
    local name="$1" file="$STATE/pids/$1.pid" signal="${2:-TERM}" waited=0
    alive "$file" || { rm -f "$file"; return 0; }
    local pid
    pid="$(cat "$file")"
    kill "-$signal" "$pid"
    while kill -0 "$pid" 2>/dev/null; do
        [ "$waited" -ge 300 ] && { kill -KILL "$pid" 2>/dev/null || true; break; }
        sleep 0.1
        waited=$((waited + 1))
    done
    rm -f "$file"
    say "stopped $name"
}

stop() {
    [ -d "$STATE/pids" ] || { say "nothing runs in $STATE"; return 0; }
    stop_pid nginx QUIT
    local file
    for file in "$STATE"/pids/zavo-server-*.pid; do
        [ -e "$file" ] && stop_pid "$(basename "$file" .pid)"
    done
    rm -f "$STATE"/pids/zavo-server-*.port
    stop_pid redis
    # A fast shutdown: sessions end, the data is consistent on disk.
    stop_pid postgres INT
}

status() {
    local file running=0
    for file in "$STATE"/pids/*.pid; do
        [ -e "$file" ] || continue
        if alive "$file"; then
            echo "$(basename "$file" .pid): running (pid $(cat "$file"))"
            running=1
        else
            echo "$(basename "$file" .pid): not running"
        fi
    done
    [ -f "$STATE/cluster.env" ] && [ "$running" -eq 1 ] && grep '^ZAVO_CLUSTER_URL=' "$STATE/cluster.env"
    return 0
}

case "${1:-}" in
    start) start ;;
    stop) stop ;;
    status) status ;;
    *) echo "usage: ./zavo cluster start | stop | status" >&2; exit 2 ;;
esac

# A throwaway PostgreSQL cluster for the cloud tests: sourced by .ci/run (and usable by hand).
#   postgres_start   installs PostgreSQL from Debian's packages when missing, makes a cluster in a temporary
#                    folder with a random password, starts it on a free loopback port and exports
#                    BULWARK_TEST_POSTGRES (the connection string the PostgreSQL tests read)
#   postgres_stop    stops it and removes the folder
# initdb refuses to run as root, so as root the cluster belongs to the user "nobody".

postgres_bin() {
    ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1
}

postgres_install() {
    [ -n "$(postgres_bin)" ] && [ -x "$(postgres_bin)/initdb" ] && return 0
    echo "== installing postgresql"
    # only the programs: no cluster of the system's own, nothing started at install
    mkdir -p /etc/postgresql-common
    [ -e /etc/postgresql-common/createcluster.conf ] || echo "create_main_cluster = false" > /etc/postgresql-common/createcluster.conf
    if ! DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends postgresql; then
        apt-get update
        DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends postgresql
    fi
}

postgres_start() {
    postgres_install
    local bin owner run port password
    bin=$(postgres_bin)
    PG_TEST_DIR=$(mktemp -d /tmp/bulwark-pg.XXXXXX)
    run=()
    if [ "$(id -u)" -eq 0 ]; then
        owner=nobody
        chown "$owner" "$PG_TEST_DIR"
        run=(runuser -u "$owner" --)
    fi
    password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
    printf '%s\n' "$password" > "$PG_TEST_DIR/pw"
    [ -n "${owner:-}" ] && chown "$owner" "$PG_TEST_DIR/pw"
    chmod 600 "$PG_TEST_DIR/pw"
    port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
    "${run[@]}" "$bin/initdb" -D "$PG_TEST_DIR/data" -U bulwark --pwfile="$PG_TEST_DIR/pw" -A scram-sha-256 -E UTF8 --no-locale >"$PG_TEST_DIR/initdb.log" 2>&1 \
        || { cat "$PG_TEST_DIR/initdb.log" >&2; return 1; }
    rm -f "$PG_TEST_DIR/pw"
    # loopback only, the socket in the folder; enough connections for the test classes running side by side
    "${run[@]}" "$bin/pg_ctl" -D "$PG_TEST_DIR/data" -l "$PG_TEST_DIR/server.log" -w -t 60 \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $PG_TEST_DIR -c max_connections=600 -c shared_buffers=256MB" start >/dev/null \
        || { cat "$PG_TEST_DIR/server.log" >&2; return 1; }
    PG_TEST_RUN=("${run[@]}")
    PG_TEST_BIN=$bin
    export BULWARK_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=bulwark;Password=$password;Database=postgres"
    echo "== postgresql $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port"
}

postgres_stop() {
    [ -n "${PG_TEST_DIR:-}" ] || return 0
    "${PG_TEST_RUN[@]}" "$PG_TEST_BIN/pg_ctl" -D "$PG_TEST_DIR/data" -m immediate -w stop >/dev/null 2>&1 || true
    rm -rf "$PG_TEST_DIR"
    PG_TEST_DIR=
}

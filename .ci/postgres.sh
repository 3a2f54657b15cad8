#!/usr/bin/env bash
# A private PostgreSQL server for the leaderboard tests: a fresh cluster in a temporary folder, run as
# the postgres user on a free loopback port, trusted local connections only.
#   source .ci/postgres.sh start [PORT]   sets PG_TEST_DIR, PG_TEST_PORT and QUADRUN_TEST_POSTGRES
#   source .ci/postgres.sh stop           stops it and removes the folder
pg_bin() {
  local d
  for d in /usr/lib/postgresql/*/bin; do [ -x "$d/initdb" ] && { echo "$d"; return; }; done
  command -v initdb >/dev/null 2>&1 && dirname "$(command -v initdb)"
}

pg_start() {
  local bin port
  bin=$(pg_bin || true)
  if [ -z "$bin" ]; then
    echo "ci: installing postgresql"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq && apt-get install -y -qq --no-install-recommends postgresql >/dev/null
    bin=$(pg_bin || true)
  fi
  id postgres >/dev/null 2>&1 || useradd --system --no-create-home postgres
  port=${1:-$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')}
  PG_TEST_DIR=$(mktemp -d /tmp/quadrun-pg.XXXXXX)
  chown postgres "$PG_TEST_DIR"
  # From inside the cluster's folder: the postgres user may not be allowed into the caller's folder.
  (
    cd "$PG_TEST_DIR"
    runuser -u postgres -- "$bin/initdb" -D "$PG_TEST_DIR/data" -A trust -U postgres >/dev/null
    runuser -u postgres -- "$bin/pg_ctl" -D "$PG_TEST_DIR/data" -l "$PG_TEST_DIR/server.log" -w \
      -o "-p $port -k $PG_TEST_DIR -c listen_addresses=127.0.0.1 -c fsync=off" start >/dev/null
    runuser -u postgres -- "$bin/createdb" -h 127.0.0.1 -p "$port" -U postgres quadrun_test
  )
  PG_TEST_PORT=$port
  PG_TEST_BIN=$bin
  export QUADRUN_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Database=quadrun_test"
  export PG_TEST_DIR PG_TEST_PORT PG_TEST_BIN
  echo "ci: PostgreSQL $("$bin/postgres" --version | awk '{print $3}') running on port $port"
}

pg_stop() {
  [ -n "${PG_TEST_DIR:-}" ] || return 0
  (cd "$PG_TEST_DIR" && runuser -u postgres -- "$PG_TEST_BIN/pg_ctl" -D "$PG_TEST_DIR/data" -m fast -w stop >/dev/null 2>&1) || true
  rm -rf "$PG_TEST_DIR"
  unset PG_TEST_DIR QUADRUN_TEST_POSTGRES
}

case "${1:-}" in
  start) pg_start "${2:-}" ;;
  stop) pg_stop ;;
esac

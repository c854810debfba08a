# PostgreSQL for the leaderboard server: a throw-away cluster in a temporary folder, reached over a Unix socket
# only. Sourced by .ci/run (tests) and bench/Voxa.LoadTest/run.sh (the load harness).
#
#   voxa_pg_start [fast]   installs Debian's postgresql when missing, starts a cluster, creates the database
#                          "voxa" and exports VOXA_TEST_PG (a connection string); "fast" turns fsync off (tests
#                          need no durability against power cuts). The cluster is stopped when the shell exits.
#   voxa_pg_stop           stops it and removes its folder (safe to call twice).

voxa_pg_start() {
  local mode=${1:-}
  if ! ls /usr/lib/postgresql/*/bin/pg_ctl >/dev/null 2>&1; then
    echo "installing: postgresql"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends postgresql >/dev/null
  fi
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
  VOXA_PG_DIR=$(mktemp -d /tmp/voxa-pg.XXXXXX)
  VOXA_PG_PORT=${VOXA_PG_PORT:-54329}
  # PostgreSQL refuses to run as root: as root (CI) the cluster belongs to the postgres user.
  VOXA_PG_AS=()
  if [ "$(id -u)" = 0 ]; then
    id postgres >/dev/null 2>&1 || useradd --system --no-create-home postgres
    chown postgres "$VOXA_PG_DIR"
    VOXA_PG_AS=(runuser -u postgres --)
  fi
  local extra=""
  if [ "$mode" = fast ]; then
    extra="-c fsync=off -c synchronous_commit=off -c full_page_writes=off"
  fi
  "${VOXA_PG_AS[@]}" "$bin/initdb" -D "$VOXA_PG_DIR/data" -U postgres -A trust -E UTF8 --no-sync >"$VOXA_PG_DIR/initdb.log" 2>&1 \
    || { cat "$VOXA_PG_DIR/initdb.log"; return 1; }
  "${VOXA_PG_AS[@]}" "$bin/pg_ctl" -D "$VOXA_PG_DIR/data" -l "$VOXA_PG_DIR/server.log" -w -t 60 \
    -o "-p $VOXA_PG_PORT -k $VOXA_PG_DIR -c listen_addresses='' -c max_connections=300 $extra" start >/dev/null \
    || { cat "$VOXA_PG_DIR/server.log"; return 1; }
  VOXA_PG_BIN=$bin
  voxa_pg_chain_trap
  "${VOXA_PG_AS[@]}" "$bin/createdb" -h "$VOXA_PG_DIR" -p "$VOXA_PG_PORT" -U postgres voxa
  export VOXA_TEST_PG="Host=$VOXA_PG_DIR;Port=$VOXA_PG_PORT;Username=postgres;Database=voxa"
  echo "postgresql: $("$bin/postgres" --version) on $VOXA_PG_DIR (port $VOXA_PG_PORT)"
}

voxa_pg_stop() {
  if [ -n "${VOXA_PG_DIR:-}" ] && [ -d "$VOXA_PG_DIR/data" ]; then
    "${VOXA_PG_AS[@]}" "$VOXA_PG_BIN/pg_ctl" -D "$VOXA_PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$VOXA_PG_DIR"
  fi
  VOXA_PG_DIR=
}

# Stops the cluster on exit, whatever the outcome, after any exit handler the script had already set.
voxa_pg_chain_trap() {
  local previous
  previous=$(trap -p EXIT | sed -E "s/^trap -- '(.*)' EXIT$/\1/")
  # shellcheck disable=SC2064
  trap "voxa_pg_stop${previous:+; $previous}" EXIT
}

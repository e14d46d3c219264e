# Sourced by scripts/test-env.sh: a private PostgreSQL for the server's tests, in a temporary
# folder, listening only on a Unix socket there, stopped by its PID. Exports
# BALLAD_TEST_POSTGRES (a connection string); without it those tests are reported skipped.
start_test_postgres() {
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n1)
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
    echo "PostgreSQL is not installed; its tests are skipped" >&2
    return 0
  fi
  BALLAD_PG_DIR="$(mktemp -d "${TMPDIR:-/tmp}/ballad-pg.XXXXXX")"
  local run=()
  if [ "$(id -u)" -eq 0 ]; then
    # PostgreSQL refuses to run as root: a system user of its own, made once.
    if ! id ballad-pg >/dev/null 2>&1; then
      useradd --system --no-create-home --shell /usr/sbin/nologin ballad-pg 2>/dev/null \
        || { echo "no user for PostgreSQL; its tests are skipped" >&2; rm -rf "$BALLAD_PG_DIR"; unset BALLAD_PG_DIR; return 0; }
    fi
    chown ballad-pg "$BALLAD_PG_DIR"
    chmod 755 "$BALLAD_PG_DIR"
    run=(runuser -u ballad-pg --)
  fi
  if ! "${run[@]}" "$bin/initdb" -D "$BALLAD_PG_DIR/data" -U ballad --auth=trust -E UTF8 >"$BALLAD_PG_DIR/initdb.log" 2>&1; then
    echo "PostgreSQL initdb failed; its tests are skipped" >&2
    rm -rf "$BALLAD_PG_DIR"; unset BALLAD_PG_DIR
    return 0
  fi
  "${run[@]}" "$bin/postgres" -D "$BALLAD_PG_DIR/data" -k "$BALLAD_PG_DIR" -c listen_addresses='' \
    -c fsync=off -c max_connections=200 >"$BALLAD_PG_DIR/server.log" 2>&1 &
  for _ in $(seq 1 100); do
    [ -S "$BALLAD_PG_DIR/.s.PGSQL.5432" ] && "$bin/pg_isready" -q -h "$BALLAD_PG_DIR" -U ballad && break
    sleep 0.1
  done
  if [ -S "$BALLAD_PG_DIR/.s.PGSQL.5432" ] && [ -f "$BALLAD_PG_DIR/data/postmaster.pid" ]; then
    BALLAD_PG_PID=$(head -n1 "$BALLAD_PG_DIR/data/postmaster.pid")
    export BALLAD_TEST_POSTGRES="Host=$BALLAD_PG_DIR;Username=ballad;Database=postgres;Pooling=true"
  else
    echo "PostgreSQL did not start; its tests are skipped" >&2
  fi
}
stop_test_postgres() {
  if [ -n "${BALLAD_PG_PID:-}" ]; then
    kill -INT "$BALLAD_PG_PID" 2>/dev/null
    for _ in $(seq 1 100); do kill -0 "$BALLAD_PG_PID" 2>/dev/null || break; sleep 0.1; done
  fi
  [ -n "${BALLAD_PG_DIR:-}" ] && rm -rf "$BALLAD_PG_DIR"
  unset BALLAD_TEST_POSTGRES BALLAD_PG_PID BALLAD_PG_DIR
  return 0
}

# Sourced by .ci/run and the tracker benchmarks: starts a throwaway PostgreSQL cluster for tests.
#
#   start_throwaway_postgres   installs the distribution's postgresql package when missing (as root), creates a
#                              cluster in a temporary folder owned by an unprivileged user, starts it on a free
#                              loopback port and exports TOSSFIELD_TEST_POSTGRES (an Npgsql connection string).
#   stop_throwaway_postgres    stops the cluster and removes its folder.
#
# THROWAWAY_PG_SETTINGS, when set, holds more server settings for the start ("-c name=value ...").
#
# Returns non-zero (and prints why) when PostgreSQL cannot be installed or started.

throwaway_pg_dir=""
throwaway_pg_bin=""
throwaway_pg_user=""

throwaway_pg_find_bin() {
  local dir
  dir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$dir" ] && [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ] && echo "$dir"
}

throwaway_pg_free_port() {
  local port
  for _ in $(seq 1 200); do
    port=$(( 20000 + RANDOM % 40000 ))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
      echo "$port"
      return 0
    fi
  done
  return 1
}

# Runs a command as the cluster's owner.
throwaway_pg_as_owner() {
  if [ "$(id -u)" = 0 ]; then
    if command -v runuser >/dev/null 2>&1; then
      runuser -u "$throwaway_pg_user" -- "$@"
    else
      su -s /bin/sh "$throwaway_pg_user" -c "$(printf '%q ' "$@")"
    fi
  else
    "$@"
  fi
}

start_throwaway_postgres() {
  throwaway_pg_bin=$(throwaway_pg_find_bin)
  if [ -z "$throwaway_pg_bin" ]; then
    if [ "$(id -u)" != 0 ]; then
      echo "PostgreSQL is not installed and installing it needs root" >&2
      return 1
    fi
    echo "Installing PostgreSQL from the distribution's packages"
    apt-get update -qq && apt-get install -y -qq --no-install-recommends postgresql >/dev/null || {
      echo "apt-get could not install postgresql" >&2
      return 1
    }
    throwaway_pg_bin=$(throwaway_pg_find_bin)
    [ -n "$throwaway_pg_bin" ] || { echo "postgresql installed, but no initdb under /usr/lib/postgresql" >&2; return 1; }
  fi

  # PostgreSQL refuses to run as root: the cluster belongs to an unprivileged user.
  if [ "$(id -u)" = 0 ]; then
    throwaway_pg_user=tossfield-ci
    if ! id "$throwaway_pg_user" >/dev/null 2>&1; then
      useradd --system --no-create-home --shell /usr/sbin/nologin "$throwaway_pg_user" || { echo "could not create user $throwaway_pg_user" >&2; return 1; }
    fi
  else
    throwaway_pg_user=$(id -un)
  fi

  throwaway_pg_dir=$(mktemp -d "${TMPDIR:-/tmp}/tossfield-pg.XXXXXX")
  chmod 700 "$throwaway_pg_dir"
  local password
  password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
  printf '%s\n' "$password" > "$throwaway_pg_dir/pwfile"
  mkdir "$throwaway_pg_dir/data" "$throwaway_pg_dir/socket"
  [ "$(id -u)" = 0 ] && chown -R "$throwaway_pg_user" "$throwaway_pg_dir"

  throwaway_pg_as_owner "$throwaway_pg_bin/initdb" -D "$throwaway_pg_dir/data" -U tossfield --pwfile="$throwaway_pg_dir/pwfile" \
    --auth=scram-sha-256 --encoding=UTF8 --no-locale >"$throwaway_pg_dir/initdb.log" 2>&1 || {
    echo "initdb failed:" >&2; cat "$throwaway_pg_dir/initdb.log" >&2; return 1; }
  rm -f "$throwaway_pg_dir/pwfile"

  local port
  port=$(throwaway_pg_free_port) || { echo "no free port for PostgreSQL" >&2; return 1; }
  throwaway_pg_as_owner "$throwaway_pg_bin/pg_ctl" -D "$throwaway_pg_dir/data" -l "$throwaway_pg_dir/server.log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -p $port -k $throwaway_pg_dir/socket -c max_connections=400 ${THROWAWAY_PG_SETTINGS:-}" start >/dev/null || {
    echo "PostgreSQL did not start:" >&2; cat "$throwaway_pg_dir/server.log" >&2; return 1; }

  export TOSSFIELD_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=tossfield;Password=$password;Database=postgres"
  export TOSSFIELD_TEST_POSTGRES_DATA="$throwaway_pg_dir/data"
  echo "PostgreSQL $("$throwaway_pg_bin/postgres" --version | awk '{print $3}') running on 127.0.0.1:$port (cluster in $throwaway_pg_dir)"
}

stop_throwaway_postgres() {
  if [ -n "$throwaway_pg_dir" ] && [ -d "$throwaway_pg_dir/data" ]; then
    throwaway_pg_as_owner "$throwaway_pg_bin/pg_ctl" -D "$throwaway_pg_dir/data" -m fast -w stop >/dev/null 2>&1 || true
  fi
  [ -n "$throwaway_pg_dir" ] && rm -rf "$throwaway_pg_dir"
  throwaway_pg_dir=""
}

#!/usr/bin/env bash
# Runs the load tool against tracker nodes started here as separate processes, on 127.0.0.1 only.
#
#   bench/Tossfield.TrackerLoad/cluster.sh [--store sqlite|postgres] [--nodes N] [--clients N] [--seconds N]
#                                          [--warmup N] [--kill-node-at S] [--restart-postgres-at S]
#
# With postgres (the default) a throwaway PostgreSQL cluster is started and every node shares its database;
# node i is pinned to cores 2i and 2i+1, PostgreSQL and the load tool to the cores after the nodes. With sqlite
# one node runs on its own file, unpinned. The first --warmup seconds (default 5) are left out of the figures. --kill-node-at kills node 1 (SIGKILL) S seconds into the run, so its
# clients move to the others; --restart-postgres-at crashes and restarts PostgreSQL S seconds in. The load
# tool's closing line says whether every session record was stored once and every progress step at least once.
set -euo pipefail
cd "$(dirname "$0")/../.."

store=postgres nodes=3 clients=200 seconds=30 warmup=5 kill_at="" restart_at=""
while [ $# -gt 0 ]; do
  case "$1" in
    --store) store=$2; shift 2 ;;
    --nodes) nodes=$2; shift 2 ;;
    --clients) clients=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --warmup) warmup=$2; shift 2 ;;
    --kill-node-at) kill_at=$2; shift 2 ;;
    --restart-postgres-at) restart_at=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
case "$store" in sqlite|postgres) ;; *) echo "--store must be sqlite or postgres" >&2; exit 2 ;; esac
[ "$store" = sqlite ] && nodes=1
[ "$nodes" -ge 1 ] && [ "$nodes" -le 6 ] || { echo "--nodes must be 1 to 6" >&2; exit 2; }
[ "$seconds" -ge 1 ] && [ "$seconds" -le 600 ] || { echo "--seconds must be 1 to 600" >&2; exit 2; }
[ -z "$kill_at" ] || [ "$nodes" -ge 2 ] || { echo "--kill-node-at needs at least 2 nodes" >&2; exit 2; }

cores=$(nproc)
first_free=$(( nodes * 2 ))
[ "$store" = postgres ] && [ "$first_free" -ge "$cores" ] && { echo "not enough cores for $nodes pinned nodes" >&2; exit 2; }
rest="$first_free-$(( cores - 1 ))"

dotnet build src/Tossfield.Tracker -c Release -nologo -clp:ErrorsOnly >/dev/null
dotnet build bench/Tossfield.TrackerLoad -c Release -nologo -clp:ErrorsOnly >/dev/null
tracker=src/Tossfield.Tracker/bin/Release/net10.0/Tossfield.Tracker.dll
load=bench/Tossfield.TrackerLoad/bin/Release/net10.0/Tossfield.TrackerLoad.dll

work=$(mktemp -d "${TMPDIR:-/tmp}/tossfield-cluster.XXXXXX")
pids=()
# shellcheck source=../../scripts/throwaway-postgres.sh
source scripts/throwaway-postgres.sh
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  stop_throwaway_postgres
  rm -rf "$work"
}
trap cleanup EXIT

secret=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
export TOSSFIELD_SECRET_KEY=$secret LOAD_SECRET=$secret
if [ "$store" = postgres ]; then
  start_throwaway_postgres
  taskset -a -cp "$rest" "$(head -n 1 "$TOSSFIELD_TEST_POSTGRES_DATA/postmaster.pid")" >/dev/null
  export TOSSFIELD_TRACKER_DATABASE_PASSWORD
  TOSSFIELD_TRACKER_DATABASE_PASSWORD=$(sed -n 's/.*Password=\([^;]*\).*/\1/p' <<<"$TOSSFIELD_TEST_POSTGRES")
  database=$(sed 's/Password=[^;]*;//' <<<"$TOSSFIELD_TEST_POSTGRES")
else
  database="$work/tracker.db"
fi
dotnet "$tracker" add-game --id 1 --name "load" --database "$database" --secret-from-env LOAD_SECRET >/dev/null

urls=""
for i in $(seq 1 "$nodes"); do
  port=$(throwaway_pg_free_port)
  pin=()
  [ "$store" = postgres ] && pin=(taskset -c "$(( (i - 1) * 2 )),$(( (i - 1) * 2 + 1 ))")
  "${pin[@]}" dotnet "$tracker" serve --urls "http://127.0.0.1:$port" --database "$database" --data-dir "$work/node$i" \
    >"$work/node$i.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 100); do
    curl -fs "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 && break
    sleep 0.2
  done
  urls="$urls${urls:+,}http://127.0.0.1:$port"
  echo "node $i: http://127.0.0.1:$port${pin:+ on cores $(( (i - 1) * 2 ))-$(( (i - 1) * 2 + 1 ))} (pid ${pids[-1]})"
done
echo "PostgreSQL and the load tool on cores $rest; $clients clients for $seconds s"

loader=()
[ "$store" = postgres ] && loader=(taskset -c "$rest")
"${loader[@]}" dotnet "$load" --seconds "$seconds" --warmup "$warmup" --clients "$clients" --url "$urls" --game-id 1 --database "$database" &
load_pid=$!

if [ -n "$kill_at" ]; then
  ( sleep "$kill_at"; echo ">>> killing node 1 (pid ${pids[0]}) at ${kill_at} s"; kill -9 "${pids[0]}" ) &
fi
if [ -n "$restart_at" ] && [ "$store" = postgres ]; then
  ( sleep "$restart_at"; echo ">>> crashing and restarting PostgreSQL at ${restart_at} s"
    throwaway_pg_as_owner "$throwaway_pg_bin/pg_ctl" -D "$TOSSFIELD_TEST_POSTGRES_DATA" -m immediate -w restart \
      -l "$throwaway_pg_dir/server.log" >/dev/null 2>&1
    taskset -a -cp "$rest" "$(head -n 1 "$TOSSFIELD_TEST_POSTGRES_DATA/postmaster.pid")" >/dev/null
    echo ">>> PostgreSQL is back" ) &
fi

set +e
wait "$load_pid"
status=$?
set -e
exit "$status"

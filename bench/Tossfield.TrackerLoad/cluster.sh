#!/usr/bin/env bash
# Runs the load tool against tracker nodes started here as separate processes, on 127.0.0.1 only.
#
#   bench/Tossfield.TrackerLoad/cluster.sh [--store sqlite|postgres] [--nodes N] [--clients N] [--seconds N]
#                                          [--warmup N] [--pool N] [--kill-node-at S] [--restart-postgres-at S]
#   bench/Tossfield.TrackerLoad/cluster.sh --compare [--nodes N] [--clients N] [--seconds N] [--warmup N] [--pool N]
#
# With postgres (the default) a throwaway PostgreSQL cluster is started and every node shares its database;
# node i is pinned to cores 2i and 2i+1, PostgreSQL and the load tool to the cores after the nodes. With sqlite
# one node runs on its own file, unpinned. The first --warmup seconds (default 15) are left out of the figures:
# each node compiles its code as it first runs it, and three nodes do that work three times, so shorter
# warm-ups measure the compiler as much as the tracker.
# --kill-node-at kills node 1 (SIGKILL) S seconds into the run, so its clients move to the others;
# --restart-postgres-at crashes and restarts PostgreSQL S seconds in. The load tool's closing line says whether
# every session record was stored once and every progress step at least once. After it come the run's costs
# per request (CPU seconds per 10,000 requests of the nodes, PostgreSQL and the load tool; PostgreSQL's
# statements, commits and WAL per request), which unlike requests/s hardly depend on how busy the machine is,
# and where a request's time goes: in the nodes, waiting for a batch and in the batch (from the nodes'
# metrics), and what the tracker's PostgreSQL backends were doing (running, waiting for the WAL flush, ...);
# last, the busiest statements and how many of each table's updates were heap-only.
# --compare runs one PostgreSQL node and then --nodes nodes (default 3) with the same settings, each on a fresh
# database, and prints both figures and their ratio.
set -euo pipefail
cd "$(dirname "$0")/../.."

store=postgres nodes=3 clients=200 seconds=30 warmup=15 pool="" kill_at="" restart_at="" compare=""
args=("$@")
while [ $# -gt 0 ]; do
  case "$1" in
    --compare) compare=1; shift ;;
    --store) store=$2; shift 2 ;;
    --nodes) nodes=$2; shift 2 ;;
    --clients) clients=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --warmup) warmup=$2; shift 2 ;;
    --pool) pool=$2; shift 2 ;;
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

if [ -n "$compare" ]; then
  [ "$store" = postgres ] && [ -z "$kill_at$restart_at" ] || { echo "--compare runs PostgreSQL nodes without faults" >&2; exit 2; }
  [ "$nodes" -ge 2 ] || { echo "--compare needs --nodes of 2 or more" >&2; exit 2; }
  rest_args=()
  for arg in "${args[@]}"; do [ "$arg" = --compare ] || rest_args+=("$arg"); done
  out=$(mktemp)
  trap 'rm -f "$out"' EXIT
  rate() { sed -n 's/^Requests: .* = \([0-9]*\) per second.*/\1/p' "$out" | tail -n 1; }
  echo "=== one PostgreSQL node"
  "$0" "${rest_args[@]}" --nodes 1 | tee "$out"
  one=$(rate)
  echo "=== $nodes PostgreSQL nodes"
  "$0" "${rest_args[@]}" --nodes "$nodes" | tee "$out"
  many=$(rate)
  [ -n "$one" ] && [ -n "$many" ] && [ "$one" -gt 0 ] || { echo "a run gave no figure" >&2; exit 1; }
  awk -v one="$one" -v many="$many" -v nodes="$nodes" \
    'BEGIN { printf "Compared: one node %d requests/s, %d nodes %d requests/s = %.2fx one node (goal: at least 2x for 3 nodes)\n", one, nodes, many, many / one }'
  exit 0
fi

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

# Server settings for a benchmark cluster, the same in every run. None of them touches durability: every
# commit is still flushed to disk before its reply (fsync, synchronous_commit and full_page_writes stay on).
# The larger WAL keeps a checkpoint out of the measured seconds, and min_wal_size keeps the warm-up's WAL
# segments for reuse (see below); pg_stat_statements counts statements, track_wal_io_timing times the flushes.
pg_settings="-c shared_buffers=1GB -c max_wal_size=8GB -c min_wal_size=1GB -c checkpoint_timeout=30min -c autovacuum_naptime=2s -c shared_preload_libraries=pg_stat_statements -c pg_stat_statements.track=top -c track_wal_io_timing=on"
export THROWAWAY_PG_SETTINGS=$pg_settings

secret=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
export TOSSFIELD_SECRET_KEY=$secret LOAD_SECRET=$secret
if [ "$store" = postgres ]; then
  start_throwaway_postgres
  taskset -a -cp "$rest" "$(head -n 1 "$TOSSFIELD_TEST_POSTGRES_DATA/postmaster.pid")" >/dev/null
  export TOSSFIELD_TRACKER_DATABASE_PASSWORD
  TOSSFIELD_TRACKER_DATABASE_PASSWORD=$(sed -n 's/.*Password=\([^;]*\).*/\1/p' <<<"$TOSSFIELD_TEST_POSTGRES")
  database=$(sed 's/Password=[^;]*;//' <<<"$TOSSFIELD_TEST_POSTGRES")
  # A cluster that has run a while reuses its old WAL segments. A new one creates and zero-fills a 16 MB
  # segment about every second under this load, which doubles the bytes written and holds up the commits
  # behind it. So 800 MB of WAL are written first (messages only, no table) and checkpointed away: the
  # segments are kept for reuse (min_wal_size), as on a cluster in service.
  PGPASSWORD=$TOSSFIELD_TRACKER_DATABASE_PASSWORD psql -X -q -A -t -h 127.0.0.1 -p "$(sed -n 's/.*Port=\([0-9]*\).*/\1/p' <<<"$database")" \
    -U tossfield -d postgres -c "SELECT count(pg_logical_emit_message(false, 'warm-up', repeat('x', 1000000))) FROM generate_series(1, 800);" \
    -c "CHECKPOINT;" -c "CHECKPOINT;" >/dev/null
  [ -z "$pool" ] || database="$database;Maximum Pool Size=$pool"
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
  healthy=""
  for _ in $(seq 1 150); do
    curl -fs "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 && { healthy=1; break; }
    sleep 0.2
  done
  [ -n "$healthy" ] || { echo "node $i did not become healthy within 30 s; its log:" >&2; tail -n 20 "$work/node$i.log" >&2; exit 1; }
  urls="$urls${urls:+,}http://127.0.0.1:$port"
  echo "node $i: http://127.0.0.1:$port${pin:+ on cores $(( (i - 1) * 2 ))-$(( (i - 1) * 2 + 1 ))} (pid ${pids[-1]})"
done
echo "Machine: $cores cores ($(lscpu 2>/dev/null | sed -n 's/^Model name: *//p' | head -n 1)), load average $(cut -d' ' -f1-3 /proc/loadavg)"
if [ "$store" = postgres ]; then
  pg_port=$(sed -n 's/.*Port=\([0-9]*\).*/\1/p' <<<"$database")
  psql_run() { PGPASSWORD=$TOSSFIELD_TRACKER_DATABASE_PASSWORD psql -X -q -A -t -F ' ' -h 127.0.0.1 -p "$pg_port" -U tossfield -d postgres -c "$1"; }
  # The statements counted start here: the warm-up and the nodes' schema set-up are left out.
  psql_run "CREATE EXTENSION IF NOT EXISTS pg_stat_statements; SELECT pg_stat_statements_reset();" >/dev/null
  echo "PostgreSQL $(psql_run 'SHOW server_version;') on cores $rest; settings: $pg_settings;" \
    "fsync $(psql_run 'SHOW fsync;'), synchronous_commit $(psql_run 'SHOW synchronous_commit;'), full_page_writes $(psql_run 'SHOW full_page_writes;')"
fi
if [ "$store" = postgres ]; then
  echo "PostgreSQL and the load tool on cores $rest; $clients clients for $seconds s"
else
  echo "The node and the load tool unpinned; $clients clients for $seconds s"
fi

loader=()
[ "$store" = postgres ] && loader=(taskset -c "$rest")
"${loader[@]}" dotnet "$load" --seconds "$seconds" --warmup "$warmup" --clients "$clients" --url "$urls" --game-id 1 --database "$database" > >(tee "$work/load.out") &
load_pid=$!

# CPU time (clock ticks) of the given processes and their threads; with --reaped, of their reaped children too.
cpu_ticks() {
  local reaped=0 total=0 pid fields
  [ "${1:-}" = --reaped ] && { reaped=1; shift; }
  for pid in "$@"; do
    [ -r "/proc/$pid/stat" ] || continue
    read -r -a fields < <(sed 's/^.*) //' "/proc/$pid/stat" 2>/dev/null) || continue
    [ "${#fields[@]}" -gt 14 ] || continue
    total=$(( total + fields[11] + fields[12] + reaped * (fields[13] + fields[14]) ))
  done
  echo "$total"
}
# One line of counters: requests answered by the nodes and the seconds they spent on them, CPU ticks of the nodes,
# PostgreSQL and the load tool,
# and PostgreSQL's statements, commits, WAL bytes, WAL flushes and the milliseconds spent writing and syncing them.
# The PostgreSQL store's batch figures (wait, duration and writes of its batches: sums and counts, over all
# nodes) go to the file named by the argument.
snapshot() {
  local requests=0 seconds_in_nodes=0 port counts node_ticks=() pg_ticks=0 pg_counts="0 0 0 0 0"
  : >"$1"
  for port in $(tr ',' '\n' <<<"$urls" | sed 's/.*://'); do
    curl -fs "http://127.0.0.1:$port/metrics" >"$work/metrics.now" 2>/dev/null || : >"$work/metrics.now"
    read -r counts < <(awk '$1 ~ /^tracker_requests_total/ { n += $2 } $1 ~ /^tracker_request_duration_seconds_sum/ { s += $2 } END { printf "%d %.6f\n", n, s }' "$work/metrics.now") || counts="0 0"
    [ -n "$counts" ] || counts="0 0"
    requests=$(( requests + ${counts%% *} ))
    seconds_in_nodes=$(awk -v a="$seconds_in_nodes" -v b="${counts##* }" 'BEGIN { printf "%.6f", a + b }')
    awk '$1 ~ /^tracker_store_(write_wait_seconds|batch_duration_seconds|batch_writes)_(sum|count)/ { sub(/\{.*/, "", $1); print $1, $2 }' "$work/metrics.now" >>"$1"
  done
  for pid in "${pids[@]}"; do node_ticks+=("$(cpu_ticks "$pid")"); done
  if [ "$store" = postgres ]; then
    local postmaster
    postmaster=$(head -n 1 "$TOSSFIELD_TEST_POSTGRES_DATA/postmaster.pid" 2>/dev/null || echo 0)
    # shellcheck disable=SC2046
    pg_ticks=$(( $(cpu_ticks --reaped "$postmaster") + $(cpu_ticks $(cat "/proc/$postmaster/task/$postmaster/children" 2>/dev/null)) ))
    pg_counts=$(psql_run "SELECT (SELECT coalesce(sum(calls), 0) FROM pg_stat_statements WHERE query NOT LIKE '%pg_stat%' AND query NOT LIKE '%pg_sleep%'),
      (SELECT xact_commit FROM pg_stat_database WHERE datname = current_database()), wal_bytes, wal_sync,
      round((wal_write_time + wal_sync_time)::numeric, 3) FROM pg_stat_wal;" 2>/dev/null || echo "0 0 0 0 0")
  fi
  echo "$(date +%s.%N) $requests $seconds_in_nodes $(cpu_ticks "$load_pid") $pg_ticks $pg_counts ${node_ticks[*]}"
}
# The figures start when the clients do: just after the load tool prints its settings.
(
  for _ in $(seq 1 300); do grep -q '^Settings:' "$work/load.out" 2>/dev/null && break; sleep 0.1; done
  start_at=$(( $(date +%s%N) / 1000000 + warmup * 1000 ))
  sleep_until() { local ms=$(( $1 - $(date +%s%N) / 1000000 )); [ "$ms" -le 0 ] || sleep "$(( ms / 1000 )).$(printf '%03d' $(( ms % 1000 )))"; }
  sleep_until "$start_at"; snapshot "$work/store.start" >"$work/snapshot.start"
  if [ "$store" = postgres ]; then
    # What the tracker's backends are doing, sampled every 20 ms from one session over the measured seconds.
    samples=$(( seconds * 30 ))
    for _ in $(seq 1 "$samples"); do
      echo "SELECT coalesce(state, '-'), coalesce(wait_event_type, 'running'), coalesce(wait_event, '-') FROM pg_stat_activity WHERE application_name = 'Tossfield.Tracker'; SELECT pg_sleep(0.02);"
    done | PGPASSWORD=$TOSSFIELD_TRACKER_DATABASE_PASSWORD psql -X -q -A -t -F ' ' -h 127.0.0.1 -p "$pg_port" -U tossfield -d postgres 2>/dev/null \
      | awk -v samples="$samples" 'NF == 3 { n[$1 " " ($1 == "active" ? $2 " " $3 : "")]++ } END { for (k in n) printf "%.2f %s\n", n[k] / samples, k }' \
      | sort -rn >"$work/backends" &
  fi
  sleep_until $(( start_at + seconds * 1000 - 500 )); snapshot "$work/store.end" >"$work/snapshot.end"
) &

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
# Cost per request over the measured seconds: independent of how busy the machine is, unlike requests/s.
if [ -s "$work/snapshot.start" ] && [ -s "$work/snapshot.end" ]; then
  awk -v ticks="$(getconf CLK_TCK)" -v store="$store" -v nodes="$nodes" '
    NR == 1 { for (i = 1; i <= NF; i++) a[i] = $i; next }
    {
      wall = $1 - a[1]; n = $2 - a[2]; if (n <= 0) { print "Cost: no requests counted between the snapshots"; exit }
      per = 10000 / n / ticks
      node = 0; list = ""
      for (i = 11; i <= NF; i++) { d = $i - a[i]; node += d; list = list sprintf("%s%.2f", (i > 11 ? " " : ""), d * per) }
      printf "Cost over %.1f s (%d requests, %.0f/s): CPU seconds per 10,000 requests: nodes %.2f (each: %s), load tool %.2f", wall, n, n / wall, node * per, list, ($4 - a[4]) * per
      if (store == "postgres") printf ", PostgreSQL %.2f", ($5 - a[5]) * per
      printf "\n"
      printf "Time in the nodes per request (reading it to its reply): %.2f ms on average\n", ($3 - a[3]) * 1000 / n
      printf "Cores busy: nodes %.2f", node / ticks / wall
      if (store == "postgres") printf " of the %d they are pinned to", 2 * nodes
      printf ", load tool %.2f", ($4 - a[4]) / ticks / wall
      if (store == "postgres") printf ", PostgreSQL %.2f", ($5 - a[5]) / ticks / wall
      printf "\n"
      if (store == "postgres")
        printf "PostgreSQL per request: %.2f statements, %.2f commits, %.0f WAL bytes, %.3f WAL flushes (%.0f a second, each writing and syncing for %.3f ms)\n", ($6 - a[6]) / n, ($7 - a[7]) / n, ($8 - a[8]) / n, ($9 - a[9]) / n, ($9 - a[9]) / wall, ($9 > a[9] ? ($10 - a[10]) / ($9 - a[9]) : 0)
    }' "$work/snapshot.start" "$work/snapshot.end"
  if [ -s "$work/backends" ]; then
    echo "Tracker backends in PostgreSQL, on average over the measured seconds: $(awk '{ printf "%s%s %s", (NR > 1 ? ", " : ""), $1, $2; for (i = 3; i <= NF; i++) printf " %s", $i }' "$work/backends")"
  fi
  [ "$store" = postgres ] && awk '
    FNR == NR { a[$1] += $2; next } { b[$1] += $2 }
    END {
      for (k in b) d[k] = b[k] - a[k]
      n = d["tracker_store_batch_writes_count"]; w = d["tracker_store_write_wait_seconds_count"]
      if (n > 0 && w > 0)
        printf "Batched writes: %.1f per batch; a write waits %.2f ms for its batch, a batch takes %.2f ms (commit included)\n",
          d["tracker_store_batch_writes_sum"] / n, d["tracker_store_write_wait_seconds_sum"] * 1000 / w, d["tracker_store_batch_duration_seconds_sum"] * 1000 / n
    }' "$work/store.start" "$work/store.end"
fi
if [ "$store" = postgres ]; then
  echo "PostgreSQL log: $(grep -c 'deadlock detected' "$throwaway_pg_dir/server.log" || true) deadlock(s), $(grep -c 'ERROR:' "$throwaway_pg_dir/server.log" || true) error(s)"
  echo "PostgreSQL statements over the whole run (calls, ms each, share of the statements' time):"
  psql_run "SELECT lpad(calls::text, 9), to_char(mean_exec_time, '990.999'), to_char(100 * total_exec_time / sum(total_exec_time) OVER (), '990.0') || ' %',
                   left(regexp_replace(query, '\s+', ' ', 'g'), 110)
            FROM pg_stat_statements WHERE query NOT LIKE '%pg_stat%' AND query NOT LIKE '%pg_sleep%' ORDER BY total_exec_time DESC LIMIT 8;" | sed 's/^/  /' || true
  # An update that leaves every index alone (heap-only) is far cheaper than one that adds an entry to each.
  echo "PostgreSQL tables over the whole run (rows inserted, rows updated, share of the updates that were heap-only):"
  psql_run "SELECT rpad(relname, 18), lpad(n_tup_ins::text, 9), lpad(n_tup_upd::text, 9),
                   CASE WHEN n_tup_upd > 0 THEN to_char(100.0 * n_tup_hot_upd / n_tup_upd, '990') || ' %' ELSE '' END
            FROM pg_stat_user_tables WHERE n_tup_ins + n_tup_upd > 1000 ORDER BY n_tup_ins + n_tup_upd DESC;" | sed 's/^/  /' || true
fi
exit "$status"

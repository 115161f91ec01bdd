#!/usr/bin/env bash
# Runs every benchmark of the game and its server and prints one table: each figure beside its
# goal. Headless and server parts run anywhere; the window parts need a display (for example
# Xvfb :99 & export DISPLAY=:99) and are reported as not run without one. Loopback only, every
# run bounded in time. Usage: bench/run-all.sh [simulated seconds of headless play, default 600];
# MEMORY_MINUTES=N adds an N-minute window run that samples resident memory once a minute.
set -uo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-600}
# The replay of a recorded running frame through the renderer as it was before batching and with
# 4x antialiasing (commit 3424e20, measured with bench/WindowBench --antialias on on the machine
# of the notes); re-measure it there after changing machines: REPLAY_BEFORE_MS=...
replay_before=${REPLAY_BEFORE_MS:-59.45}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
rows=()
row() { rows+=("$1|$2|$3|$4"); } # measure | figure | goal | verdict
verdict() { awk -v v="$1" -v op="$2" -v g="$3" 'BEGIN { ok = (op == "<=") ? (v <= g) : (v >= g); print ok ? "met" : "not met" }'; }
field() { sed -n "s/$2/\1/p" "$1" | head -n 1; }

echo "building (Release)..." >&2
for p in src/Desktop bench/ArmoryDash.Bench bench/WindowBench bench/RaylibBaseline bench/ServerBench; do
  dotnet build -c Release "$p" >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }
done
exe=src/Desktop/bin/Release/net10.0/ArmoryDash.dll
# The executable as shipped: published for this machine, compiled ahead (ReadyToRun).
dotnet publish -c Release --use-current-runtime --self-contained false src/Desktop -o "$work/published" >"$work/build.txt" 2>&1 || { cat "$work/build.txt"; exit 1; }

echo "headless: whole runs in the benchmark process ($seconds s)..." >&2
dotnet bench/ArmoryDash.Bench/bin/Release/net10.0/ArmoryDash.Bench.dll runs "$seconds" >"$work/runs.txt"
fps=$(field "$work/runs.txt" '.*: \([0-9]*\) headless frames per second.*')
x=$(awk -v f="$fps" 'BEGIN { printf "%.0f", f / 60 }')
row "headless whole runs (bench, null renderer: layout only)" "${x}x real time ($fps frames/s)" ">= 200x" "$(verdict "$x" ">=" 200)"
bytes=$(field "$work/runs.txt" '.*(\([0-9]*\) bytes in [0-9]* running frames.*')
every=$(field "$work/runs.txt" '.*; \([0-9]*\) bytes per frame over everything.*')
gen0=$(field "$work/runs.txt" '.*gen0 collections \([0-9]*\).*')
row "bytes allocated while running, $seconds s after warm-up" "$bytes B ($every B a frame incl. scene loads)" "0" "$(verdict "$bytes" "<=" 0)"
row "gen-0 collections over $seconds s" "$gen0" "0" "$(verdict "$gen0" "<=" 0)"
dotnet bench/ArmoryDash.Bench/bin/Release/net10.0/ArmoryDash.Bench.dll events 300 >"$work/events.txt"
ev_n=$(field "$work/events.txt" '.*: \([0-9]*\) event frames in.*')
ev_avg=$(field "$work/events.txt" '.*; \([0-9.]*\) managed bytes each.*')
ev_free=$(field "$work/events.txt" '.*, \([0-9]*\) of them allocation-free.*')
ev_worst=$(field "$work/events.txt" '.*the worst \([0-9]*\) bytes.*')
row "event frames (pick-up, hurdle, wall, throw, monster), 300 s" "$ev_avg B each on average, $ev_free of $ev_n allocation-free, worst $ev_worst B" "0" "$(verdict "$ev_worst" "<=" 0)"
# The same two measures on other tracks and runs: the game's random seed changes what is played.
other_bytes=0
other_worst=0
for s in 1 2 3 11 42; do
  dotnet bench/ArmoryDash.Bench/bin/Release/net10.0/ArmoryDash.Bench.dll runs "$seconds" --seed "$s" >"$work/runs-$s.txt"
  dotnet bench/ArmoryDash.Bench/bin/Release/net10.0/ArmoryDash.Bench.dll events 300 --seed "$s" >"$work/events-$s.txt"
  b=$(field "$work/runs-$s.txt" '.*(\([0-9]*\) bytes in [0-9]* running frames.*')
  w=$(field "$work/events-$s.txt" '.*the worst \([0-9]*\) bytes.*')
  other_bytes=$((other_bytes + b))
  if ((w > other_worst)); then other_worst=$w; fi
done
row "seeds 1, 2, 3, 11, 42: bytes in running frames / worst event frame" "$other_bytes B / $other_worst B" "0" "$(verdict "$((other_bytes + other_worst))" "<=" 0)"

echo "headless: the executable, --headless --autoplay --offline ($seconds s)..." >&2
start=$(date +%s.%N)
dotnet "$work/published/ArmoryDash.dll" --headless --autoplay --offline --seed 7 --quit-after "$seconds" --data-dir "$work/exe" >/dev/null 2>&1
wall=$(awk -v s="$start" -v e="$(date +%s.%N)" 'BEGIN { printf "%.2f", e - s }')
x=$(awk -v w="$wall" -v s="$seconds" 'BEGIN { printf "%.0f", s / w }')
row "headless executable (published, ReadyToRun), start to exit" "${x}x real time ($seconds s in $wall s)" ">= 200x" "$(verdict "$x" ">=" 200)"

if [[ -n "${DISPLAY:-}" ]]; then
  echo "window: game against a replay of its own recorded frame..." >&2
  dotnet bench/WindowBench/bin/Release/net10.0/ArmoryDash.WindowBench.dll --frames 600 >"$work/window.txt" 2>/dev/null
  game=$(field "$work/window.txt" '.*game \([0-9.]*\) ms CPU.*')
  replay=$(field "$work/window.txt" '.*replay \([0-9.]*\) ms.*')
  calls=$(field "$work/window.txt" '.*game [0-9.]* ms CPU a running frame (\([0-9]*\) draw calls.*')
  ratio=$(awk -v g="$game" -v r="$replay" 'BEGIN { printf "%.2f", g / r }')
  row "window: game / replay of its own frame (CPU a frame)" "$ratio ($game / $replay ms)" "<= 1.05" "$(verdict "$ratio" "<=" 1.05)"
  ratio=$(awk -v r="$replay" -v b="$replay_before" 'BEGIN { printf "%.2f", r / b }')
  row "window: replay / replay before batching" "$ratio ($replay / $replay_before ms)" "<= 0.5" "$(verdict "$ratio" "<=" 0.5)"
  ratio=$(awk -v g="$game" -v b="$replay_before" 'BEGIN { printf "%.2f", g / b }')
  row "window: game CPU a frame / replay before batching" "$ratio" "<= 0.5" "$(verdict "$ratio" "<=" 0.5)"
  row "window: draw calls in a running frame" "$calls" "<= 60" "$(verdict "$calls" "<=" 60)"

  echo "window: bare raylib loop..." >&2
  counts=$(dotnet bench/ArmoryDash.Bench/bin/Release/net10.0/ArmoryDash.Bench.dll census | sed -n 's/^census-args: //p')
  # shellcheck disable=SC2086
  dotnet bench/RaylibBaseline/bin/Release/net10.0/ArmoryDash.RaylibBaseline.dll 10 $counts >"$work/bare.txt" 2>/dev/null
  bare=$(field "$work/bare.txt" '.*CPU \([0-9.]*\) ms a frame.*')
  ratio=$(awk -v g="$game" -v b="$bare" 'BEGIN { printf "%.2f", g / b }')
  row "window: game / bare raylib loop of as many shapes (reference)" "$ratio ($game / $bare ms)" "-" "-"
  bare_first=$(field "$work/bare.txt" '.*first frame shown \([0-9.]*\) s.*')
  bare_kb=$(field "$work/bare.txt" '.*peak resident memory \([0-9]*\) kB.*')

  echo "window: start and memory of the executable (40 s)..." >&2
  dotnet "$exe" --autoplay --offline --seed 7 --quit-after 40 --data-dir "$work/win" >/dev/null 2>&1 &
  pid=$!
  rss() { sed -n 's/^VmRSS:[[:space:]]*\([0-9]*\) kB/\1/p' "/proc/$pid/status" 2>/dev/null; }
  sleep 10; early=$(rss); sleep 28; late=$(rss)
  wait "$pid"
  first=$(field "$work/win/ArmoryDash.log" '.*First frame shown \([0-9.]*\) s.*')
  row "start: first drawn frame after process start" "$first s (bare raylib window $bare_first s)" "< 0.6 s" "$(verdict "$first" "<=" 0.6)"
  share=$(awk -v g="$late" -v b="$bare_kb" 'BEGIN { printf "%.0f", (g - b) / 1024 }')
  row "memory: game's resident memory over a bare raylib window" "$share MB ($((late / 1024)) MB against $((bare_kb / 1024)) MB)" "<= 60 MB" "$(verdict "$share" "<=" 60)"
  growth=$(awk -v a="$early" -v b="$late" 'BEGIN { printf "%.0f", (b - a) / 1024 }')
  row "memory: growth from 10 s to 38 s of play" "$growth MB" "flat" "$(verdict "$growth" "<=" 5)"
  # A long run for the memory's flatness: MEMORY_MINUTES=30 bench/run-all.sh (RSS once a minute).
  if [[ -n "${MEMORY_MINUTES:-}" ]]; then
    echo "window: memory over $MEMORY_MINUTES minutes of play..." >&2
    dotnet "$exe" --autoplay --offline --seed 7 --quit-after $((MEMORY_MINUTES * 60 + 20)) --data-dir "$work/long" >/dev/null 2>&1 &
    pid=$!
    series=()
    for ((m = 1; m <= MEMORY_MINUTES; m++)); do sleep 60; series+=("$(($(rss) / 1024))"); done
    wait "$pid"
    echo "memory series (MB, minute 1 to $MEMORY_MINUTES): ${series[*]}" >&2
    max=$(printf '%s\n' "${series[@]}" | sort -n | tail -n 1)
    growth=$((series[${#series[@]} - 1] - series[0]))
    row "memory: $MEMORY_MINUTES minutes of play, minute 1 to the last" "${series[0]} -> ${series[${#series[@]} - 1]} MB (max $max MB)" "flat" "$(verdict "$growth" "<=" 5)"
  fi
else
  row "window, start and memory" "not run: no DISPLAY" "-" "-"
fi

echo "native AOT: publishing the executable (dotnet publish -p:PublishAot=true)..." >&2
start=$(date +%s.%N)
if dotnet publish src/Desktop -c Release -r linux-x64 -p:PublishAot=true -o "$work/aot" >"$work/aot.txt" 2>&1; then
  took=$(awk -v s="$start" -v e="$(date +%s.%N)" 'BEGIN { printf "%.0f", e - s }')
  start=$(date +%s.%N)
  "$work/aot/ArmoryDash" --headless --autoplay --offline --seed 7 --quit-after "$seconds" --data-dir "$work/aot-exe" >/dev/null 2>&1
  wall=$(awk -v s="$start" -v e="$(date +%s.%N)" 'BEGIN { printf "%.2f", e - s }')
  x=$(awk -v w="$wall" -v s="$seconds" 'BEGIN { printf "%.0f", s / w }')
  row "native AOT executable, headless start to exit" "${x}x real time ($seconds s in $wall s; publish $took s)" ">= 200x" "$(verdict "$x" ">=" 200)"
  if [[ -n "${DISPLAY:-}" ]]; then
    "$work/aot/ArmoryDash" --autoplay --offline --seed 7 --quit-after 40 --data-dir "$work/aot-win" >/dev/null 2>&1 &
    pid=$!
    sleep 38; aot_kb=$(rss)
    wait "$pid"
    aot_first=$(field "$work/aot-win/ArmoryDash.log" '.*First frame shown \([0-9.]*\) s.*')
    row "native AOT: first drawn frame after process start" "$aot_first s (JIT build $first s)" "< 0.6 s" "$(verdict "$aot_first" "<=" 0.6)"
    share=$(awk -v g="$aot_kb" -v b="$bare_kb" 'BEGIN { printf "%.0f", (g - b) / 1024 }')
    row "native AOT: resident memory over a bare raylib window" "$share MB ($((aot_kb / 1024)) MB; JIT build $((late / 1024)) MB)" "<= 60 MB" "$(verdict "$share" "<=" 60)"
  fi
else
  row "native AOT executable" "publish failed: see dotnet publish output" "-" "-"
fi

echo "server: bench/ServerBench (servers in their own processes, outside load client)..." >&2
dotnet bench/ServerBench/bin/Release/net10.0/ArmoryDash.ServerBench.dll >"$work/server.txt" 2>&1
# Rows: store (25 columns), connections, reply bytes, req/s, p50, p99, failed | constant req/s, p99 | ratio
while IFS= read -r line; do
  store=$(sed 's/ *$//' <<<"${line:0:25}")
  read -r conns _ _ _ p99 _ _ _ _ _ ratio <<<"${line:25}"
  ratio=${ratio%x}
  if [[ $store == *"no cache"* ]]; then
    # The server as it would be without its read cache: a reference, not the shipped form.
    row "server: $store (reference), fetchproject / constant reply, $conns connections" "${ratio}x" "-" "-"
    if [[ $conns == 50 ]]; then row "server: $store (reference), fetchproject p99, 50 connections" "$p99 ms" "-" "-"; fi
    continue
  fi
  row "server: $store, fetchproject / constant reply, $conns connections" "${ratio}x" ">= 0.7x" "$(verdict "$ratio" ">=" 0.7)"
  if [[ $conns == 50 ]]; then row "server: $store, fetchproject p99, 50 connections" "$p99 ms" "<= 5 ms" "$(verdict "$p99" "<=" 5)"; fi
done < <(grep -E '^(SQLite|PostgreSQL)' "$work/server.txt")
grep -qE '^(SQLite|PostgreSQL)' "$work/server.txt" || row "server" "did not run: see bench/ServerBench" "-" "-"

printf '\n%-62s | %-44s | %-8s | %s\n' "measure" "figure" "goal" "verdict"
printf '%s\n' "$(printf '%.0s-' {1..130})"
for r in "${rows[@]}"; do
  IFS='|' read -r m f g v <<<"$r"
  printf '%-62s | %-44s | %-8s | %s\n' "$m" "$f" "$g" "$v"
done

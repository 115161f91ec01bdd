#!/usr/bin/env bash
# CPU time per frame of a run in the window, against a bare raylib loop that draws the same
# number of primitives, UI rectangles and texts (counted from a running frame of the game).
# Needs a display (for example: Xvfb :99 & export DISPLAY=:99). Loopback only, bounded in time.
set -euo pipefail
cd "$(dirname "$0")/.."
: "${DISPLAY:?set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99)}"
short=${1:-10}
long=${2:-40}
dotnet build -c Release src/Desktop >/dev/null
dotnet build -c Release bench/RaylibBaseline >/dev/null
counts=$(dotnet run -c Release --project bench/ArmoryDash.Bench -- census | sed -n 's/^census-args: //p')
echo "primitives per running frame (cubes spheres cylinders rects texts): $counts"

game() { # seconds -> "cpu_seconds frames"
  local dir; dir=$(mktemp -d)
  local t0; t0=$( { /usr/bin/time -f "%U %S" dotnet src/Desktop/bin/Release/net10.0/ArmoryDash.dll --autoplay --offline --seed 7 \
      --quit-after "$1" --data-dir "$dir" >"$dir/out.log" 2>"$dir/time.txt"; } 2>&1; tail -n 1 "$dir/time.txt")
  local frames; frames=$(sed -n 's/.*Window loop: \([0-9]*\) frames.*/\1/p' "$dir/ArmoryDash.log" | tail -n 1)
  echo "$(awk '{print $1 + $2}' <<<"$t0") $frames"
  rm -rf "$dir"
}

read -r c1 f1 < <(game "$short")
read -r c2 f2 < <(game "$long")
game_ms=$(awk -v c1="$c1" -v c2="$c2" -v f1="$f1" -v f2="$f2" 'BEGIN { printf "%.2f", (c2 - c1) * 1000 / (f2 - f1) }')
echo "game: CPU ${game_ms} ms a frame in the window (steady state: ($c2 - $c1) s over ($f2 - $f1) frames)"

base_line=$(dotnet bench/RaylibBaseline/bin/Release/net10.0/ArmoryDash.RaylibBaseline.dll "$short" $counts)
echo "$base_line"
base_ms=$(sed -n 's/.*CPU \([0-9.]*\) ms a frame.*/\1/p' <<<"$base_line")
echo "ratio game / bare raylib loop: $(awk -v g="$game_ms" -v b="$base_ms" 'BEGIN { printf "%.2f", g / b }')"

#!/usr/bin/env bash
# Seconds from process start to the first test banner loaded, headless, against the embedded
# publisher server. The consent is stored as given beforehand, so no dialogue waits for an answer;
# the server's first start (building its demo catalogue) is timed apart from later starts.
# Loopback only, bounded in time.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
dotnet build -c Release src/Desktop >/dev/null
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
first_banner() { # log -> seconds since process start of the first "Banner Loaded."
  sed -n 's/^\[\([0-9.]*\)\] .*Mintora: Banner Loaded\..*/\1/p' "$1" | head -n 1
}
start() { # log file name
  echo '{"ConsentGiven":"1"}' > "$dir/Preferences.json"
  timeout 120 dotnet src/Desktop/bin/Release/net10.0/ArmoryDash.dll --headless --quit-after 15 --data-dir "$dir" \
    --log-file "$dir/$1" >/dev/null 2>&1
  first_banner "$dir/$1"
}
echo "first start (the server seeds its catalogue): $(start first.log) s"
for i in $(seq 1 "$runs"); do
  echo "start $i: $(start "run$i.log") s"
done

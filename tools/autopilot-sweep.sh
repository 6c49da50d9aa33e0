#!/usr/bin/env bash
# Plays every shipped building from its entrance with the autopilot, once per seed, headless, and
# prints a table: a column per seed (+ beaten, - failed), the count per building and in all.
#   tools/autopilot-sweep.sh [SEED ...]        (default seeds 7 to 14)
# JOBS=N runs N games at once (default 4); ONLY="2-1 3-4" plays only those buildings; WAIT=S
# lingers S seconds at the start popup before Play (as a player reading it does); the
# failures' reasons are kept in $OUT (default a fresh temporary folder), one file per run.
set -euo pipefail
cd "$(dirname "$0")/.."
seeds=("$@")
[ ${#seeds[@]} -gt 0 ] || seeds=(7 8 9 10 11 12 13 14)
jobs=${JOBS:-4}
out=${OUT:-$(mktemp -d)}
mkdir -p "$out"
dotnet build src/Verdict.Desktop -c Release -v q -nologo > "$out/build.log" || { cat "$out/build.log"; exit 1; }
dll=src/Verdict.Desktop/bin/Release/net10.0/Verdict.Desktop.dll
buildings=${ONLY:-"0-0 0-1 0-2 1-0 1-1 1-2 1-3 2-0 2-1 2-2 2-3 2-4 3-0 3-1 3-2 3-3 3-4 3-5"}

play_one() {
    local b=$1 s=$2 dir
    dir=$(mktemp -d)
    # The first outcome line is this building's; the rest of the mission is not waited for.
    timeout 600 dotnet "$DLL" --autopilot --headless --play "$b" --seed "$s" --popup-wait "$WAIT" --data-dir "$dir" 2>/dev/null \
        | grep -m1 -E "^$b (beaten|failed)" > "$OUT_DIR/$b.$s" || true
    rm -rf "$dir"
}
export -f play_one
export DLL=$dll OUT_DIR=$out WAIT=${WAIT:-0}

for b in $buildings; do for s in "${seeds[@]}"; do echo "$b $s"; done; done \
    | xargs -P "$jobs" -n 2 bash -c 'play_one "$0" "$1"'

total=0; won=0
for b in $buildings; do
    row=""; n=0
    for s in "${seeds[@]}"; do
        if grep -q beaten "$out/$b.$s" 2>/dev/null; then row+="+"; n=$((n + 1)); else row+="-"; fi
    done
    total=$((total + ${#seeds[@]})); won=$((won + n))
    printf '%s  %s  %d/%d\n' "$b" "$row" "$n" "${#seeds[@]}"
done
printf 'all   %d/%d  (seeds %s, popup wait %ss; reasons in %s)\n' "$won" "$total" "${seeds[*]}" "${WAIT:-0}" "$out"

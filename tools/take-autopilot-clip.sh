#!/usr/bin/env bash
# Takes the autopilot's clip into docs/autopilot/: the bot playing the Loading dock (1-0) with seed 7,
# shot in the window every STEP frames from FIRST (needs Xvfb: apt-get install -y xvfb). A seeded run
# with --frames plays the same in every process, so each picture is the same moment of one run.
# FIRST, STEP and COUNT choose the frames; BUILDING and SEED another run.
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/autopilot
building=${BUILDING-1-0}
seed=${SEED-7}
first=${FIRST-430}
step=${STEP-40}
count=${COUNT-8}
mkdir -p "$out"
dotnet build -c Release src/Verdict.Desktop >/dev/null
rm -f "$out"/sneak-*.png
for i in $(seq 1 "$count"); do
  frames=$((first + (i - 1) * step))
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Verdict.Desktop -- \
    --data-dir "$(mktemp -d)" --autopilot --play "$building" --seed "$seed" --frames "$frames" \
    --screenshot "$out/sneak-$i.png" >/dev/null 2>&1 || true # stopped mid-mission: the run's status says "not done"
  [ -s "$out/sneak-$i.png" ] || { echo "frame $frames: no picture taken" >&2; exit 1; }
  echo "frame $frames -> $out/sneak-$i.png"
done

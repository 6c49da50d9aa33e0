#!/usr/bin/env bash
# Takes a screenshot of every game screen into docs/screens/ (needs Xvfb: apt-get install -y xvfb).
# Each screen is reached by the screens tour (--demo screens:NAME); a headless run first finds the
# frame where the screen appears, the window run then shoots a little after it. Then the moments of
# a fight with the guards (--demo guards:SHOT) the same way, into docs/screens/guards-SHOT.png.
# Then a gunman shooting at the agent in a real building (--demo gunman:building) into
# docs/screens/gunman.png, last the agent beside an outer wall (--demo occlusion) into docs/screens/occlusion.png.
# SCREENS="title hud" and SHOTS="alert" take only those; SCREENS="" or SHOTS="" none of them.
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screens
mkdir -p "$out"
dotnet build -c Release src/Verdict.Desktop >/dev/null
settle() { # frames to wait after a screen appears, so its animations have played
  case $1 in
    levelcomplete|levelcomplete-noevidence) echo 200 ;;
    courtroom) echo 420 ;;
    hud|missioncomplete) echo 90 ;;
    store) echo 120 ;;
    evidence) echo 75 ;;
    loading) echo 40 ;;
    *) echo 45 ;;
  esac
}
for screen in ${SCREENS-title start briefing hud settings levelcomplete later store levelcomplete-noevidence courtroom evidence missioncomplete loading missionfailed}; do
  data=$(mktemp -d)
  reached=$(dotnet run -c Release --no-build --project src/Verdict.Desktop -- --headless --frames 4000 --data-dir "$data" \
    --demo "screens:$screen" 2>/dev/null | sed -n "s/^screens: $screen at frame \([0-9]*\)$/\1/p" | head -1)
  if [ -z "$reached" ]; then echo "$screen: never reached" >&2; exit 1; fi
  frames=$((reached + $(settle "$screen")))
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Verdict.Desktop -- \
    --data-dir "$(mktemp -d)" --frames "$frames" --demo "screens:$screen" --screenshot "$out/$screen.png" >/dev/null 2>&1
  echo "$screen: frame $frames -> $out/$screen.png"
done

# The guards tour holds its moment once it is there (the game's time scale goes to 0), so any frame
# after the one it reports shows it.
for shot in ${SHOTS-patrol alert shoot down}; do
  reached=$(dotnet run -c Release --no-build --project src/Verdict.Desktop -- --headless --frames 4000 --data-dir "$(mktemp -d)" \
    --demo "guards:$shot" 2>/dev/null | sed -n "s/^guards: $shot at frame \([0-9]*\)$/\1/p" | head -1)
  if [ -z "$reached" ]; then echo "guards:$shot: never reached" >&2; exit 1; fi
  frames=$((reached + 10))
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Verdict.Desktop -- \
    --data-dir "$(mktemp -d)" --frames "$frames" --demo "guards:$shot" --screenshot "$out/guards-$shot.png" >/dev/null 2>&1
  echo "guards:$shot: frame $frames -> $out/guards-$shot.png"
done

# The gunman's tour holds its moment the same way: a gunman in a real building, his detector red on
# the agent and his pistol flashing, into docs/screens/gunman.png. GUNMAN="" skips it.
if [ -n "${GUNMAN-yes}" ]; then
  reached=$(dotnet run -c Release --no-build --project src/Verdict.Desktop -- --headless --frames 4000 --data-dir "$(mktemp -d)" \
    --demo gunman:building 2>/dev/null | sed -n "s/^gunman: shoot at frame \([0-9]*\)$/\1/p" | head -1)
  if [ -z "$reached" ]; then echo "gunman:building: never reached" >&2; exit 1; fi
  frames=$((reached + 10))
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Verdict.Desktop -- \
    --data-dir "$(mktemp -d)" --frames "$frames" --demo gunman:building --screenshot "$out/gunman.png" >/dev/null 2>&1
  echo "gunman:building: frame $frames -> $out/gunman.png"
fi

# The occlusion tour holds its moment the same way: the agent just inside an outer wall, the camera
# outside it, into docs/screens/occlusion.png. OCCLUSION="" skips it.
if [ -n "${OCCLUSION-yes}" ]; then
  reached=$(dotnet run -c Release --no-build --project src/Verdict.Desktop -- --headless --frames 4000 --data-dir "$(mktemp -d)" \
    --demo occlusion 2>/dev/null | sed -n "s/^occlusion: beside the wall at frame \([0-9]*\),.*$/\1/p" | head -1)
  if [ -z "$reached" ]; then echo "occlusion: never reached" >&2; exit 1; fi
  frames=$((reached + 10))
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Verdict.Desktop -- \
    --data-dir "$(mktemp -d)" --frames "$frames" --demo occlusion --screenshot "$out/occlusion.png" >/dev/null 2>&1
  echo "occlusion: frame $frames -> $out/occlusion.png"
fi

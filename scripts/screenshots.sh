#!/usr/bin/env bash
# Makes the README's screenshots from the real game window under a virtual display: the built-in player
# plays from a fresh install with a fixed frame step, so frame N always shows the same moment.
# Needs xvfb-run (apt-get install xvfb xauth) and a GL driver (libgl1-mesa-dri).
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Tossfield -c Release -nologo -clp:ErrorsOnly
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Offline, so the start does not wait on a tracker server.
sed 's/"forceOffline": *false/"forceOffline": true/' src/Tossfield/settings.json > "$work/settings.json"

shot() {
  local name=$1 frames=$2 width=${3:-540} height=${4:-1170}
  rm -rf "$work/data"
  xvfb-run -a -s "-screen 0 1440x1600x24" \
    dotnet src/Tossfield/bin/Release/net10.0/Tossfield.dll \
      --autoplay --dt 0.016666668 --seed 0 --width "$width" --height "$height" \
      --settings "$work/settings.json" --data-dir "$work/data" \
      --frames "$frames" --screenshot "docs/$name.png" 2>/dev/null
  echo "docs/$name.png (frame $frames, $width x $height)"
}

shot play 400           # level 1 under way
shot end-shot 940       # level 1 won: the end zone and the confetti
shot game-over 1262     # the game-over panel, before the claim
shot upgrade-popup 1550 # level 2 opens with the upgrade popup

# Other window shapes: a small portrait phone, a landscape desktop window and a square one.
shot shape-portrait 1262 360 640        # the game-over panel
shot shape-landscape 1262 1200 700      # the game-over panel
shot shape-landscape-play 400 1200 700  # level 1 under way
shot shape-square 1550 800 800          # the upgrade popup

#!/usr/bin/env bash
# Plays the game: in a window on a desktop, under a virtual screen when there is no display.
# Extra arguments go to the game (for example --data DIR, --story FILE, --capture DIR --at 1,2).
# FABLEWICK_CONTENT_URL=http://... plays a served content instead of the locally published demo.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
bash scripts/prepare.sh
exe=src/Fablewick.Desktop/bin/Release/net10.0/fablewick
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "run: no display; playing under a virtual screen" >&2
  export ALSOFT_DRIVERS=null
  exec xvfb-run -a -s "-screen 0 720x1280x24" "$exe" "$@"
fi
exec "$exe" "$@"

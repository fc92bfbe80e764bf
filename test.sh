#!/usr/bin/env bash
# Runs every test (unit, headless engine, real server over loopback, real window under a virtual screen).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export ALSOFT_DRIVERS=null
export DOTNET_CLI_TELEMETRY_OPTOUT=1
dotnet build Fablewick.sln -c Release -v q -nologo
# The demo's art and sound are generated from their sources (skipped when nothing changed).
src/Fablewick.Content/bin/Release/net10.0/fablewick-content generate --no-sheets
log=$(mktemp)
status=0
xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet test Fablewick.sln -c Release --no-build -nologo -v q 2>&1 | tee "$log" || status=$?
# One closing line for the whole run.
awk '/(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { g = $i; gsub(/,/, "", g);
       if ($(i-1) == "Passed:") p += g; if ($(i-1) == "Failed:") f += g; if ($(i-1) == "Skipped:") s += g } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit $status

#!/usr/bin/env bash
# Runs every test (unit, headless engine, real server over loopback, real window under a virtual screen).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
# A full run with the packages writes about 6 GB here and in the temporary folder; say so before a build
# fails half-way with "No space left on device".
for dir in . "${TMPDIR:-/tmp}"; do
  free_kb=$(df -Pk "$dir" | awk 'NR == 2 { print $4 }')
  if [ -n "$free_kb" ] && [ "$free_kb" -lt 8000000 ]; then
    echo "test.sh: only $((free_kb / 1024 / 1024)) GB free under $dir; a full run needs about 8 GB" >&2
  fi
done
export ALSOFT_DRIVERS=null
export DOTNET_CLI_TELEMETRY_OPTOUT=1
# The server compares every answer it builds from a call's changes with the one built from whole records.
export FABLEWICK_SERVER_CHECK_ANSWERS=1
dotnet build Fablewick.sln -c Release -v q -nologo
# The demo's episodes are compiled from their text scripts (skipped when the text did not change).
if [ ! -f out/stamps/episodes ] || [ -n "$(find content/Episodes -newer out/stamps/episodes -type f -print -quit)" ]; then
  src/Fablewick.Content/bin/Release/net10.0/fablewick-content compile content/Episodes --out content/Scripts/Story --no-lint --guard out/stamps/episodes.guard
  mkdir -p out/stamps && touch out/stamps/episodes
fi
# The demo's art and sound are generated from their sources (skipped when nothing changed).
src/Fablewick.Content/bin/Release/net10.0/fablewick-content generate --no-sheets
log=$(mktemp)
status=0

# Release packages: with FABLEWICK_PACKAGES=1 (.ci/run sets it) scripts/package.sh builds them first (about
# 3 minutes) and the package tests of the suite install and check them (the .deb tests need root); without
# it those tests are skipped with a note.
if [ "${FABLEWICK_PACKAGES:-0}" = 1 ]; then
  echo "test.sh: building the release packages (scripts/package.sh)" >&2
  pkg_started=$SECONDS
  mkdir -p out
  if bash scripts/package.sh >out/package.log 2>&1; then
    echo "test.sh: packages built in $((SECONDS - pkg_started)) s (log: out/package.log)" >&2
  else
    tail -40 out/package.log >&2
    echo "test.sh: scripts/package.sh failed (log: out/package.log)" >&2
    status=1
  fi
  export FABLEWICK_RELEASE_DIR=$PWD/out/release
fi

# A throwaway PostgreSQL for the server suite's second run: a fresh cluster in a temporary folder, run by
# an unprivileged user (postgres when we are root), listening only on a socket inside that folder, and
# stopped at the end whatever happens.
pg_dir=""
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
stop_pg() {
  if [ -n "$pg_dir" ] && [ -f "$pg_dir/data/postmaster.pid" ]; then
    $pg_as "$pg_bin/pg_ctl" -D "$pg_dir/data" -m immediate -w stop >/dev/null 2>&1 || true
  fi
  [ -n "$pg_dir" ] && rm -rf "$pg_dir"
  rm -f "$log"
}
trap stop_pg EXIT
start_pg() {
  [ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ] || return 1
  pg_dir=$(mktemp -d /tmp/fablewick-pg.XXXXXX)
  pg_as=""
  if [ "$(id -u)" -eq 0 ]; then chown postgres: "$pg_dir"; pg_as="runuser -u postgres --"; fi
  $pg_as mkdir -m 700 "$pg_dir/sock"
  $pg_as "$pg_bin/initdb" -D "$pg_dir/data" -A trust -U fablewick --no-sync >"$pg_dir/initdb.log" 2>&1 || { cat "$pg_dir/initdb.log" >&2; return 1; }
  $pg_as "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 60 \
    -o "-c listen_addresses='' -k $pg_dir/sock -c max_connections=200 -c fsync=off -c synchronous_commit=off -c full_page_writes=off" \
    start >/dev/null || { cat "$pg_dir/server.log" >&2; return 1; }
  export FABLEWICK_TEST_PG="Host=$pg_dir/sock;Username=fablewick;Database=postgres"
}
pg_as=""
if start_pg; then pg_ok=1; else pg_ok=0; fi

# The demo playthrough records what its paths played, for the branch maps drawn after the tests.
export FABLEWICK_PLAYTHROUGH_COVERAGE="$PWD/out/coverage/playthrough"
rm -rf "$FABLEWICK_PLAYTHROUGH_COVERAGE"
xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet test Fablewick.sln -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" 2>&1 | tee "$log" || status=$?
# The branch map of every demo episode with the playthrough's coverage: out/maps/NAME.svg and .png.
src/Fablewick.Content/bin/Release/net10.0/fablewick-content map --coverage "$FABLEWICK_PLAYTHROUGH_COVERAGE" --out out/maps >/dev/null || status=$?

# The server suite once more, every test on PostgreSQL.
if [ "$pg_ok" -eq 1 ]; then
  echo "server tests on PostgreSQL:"
  FABLEWICK_TEST_STORE=postgres dotnet test tests/Fablewick.Server.Tests -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" 2>&1 | tee -a "$log" || status=$?
elif [ -n "${CI:-}" ]; then
  echo "test.sh: PostgreSQL could not be started (scripts/setup.sh installs it); CI needs it" >&2
  status=1
else
  echo "test.sh: PostgreSQL is not installed here: the server tests ran on SQLite only" >&2
fi
# One closing line for the whole run.
awk '/(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { g = $i; gsub(/,/, "", g);
       if ($(i-1) == "Passed:") p += g; if ($(i-1) == "Failed:") f += g; if ($(i-1) == "Skipped:") s += g } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status

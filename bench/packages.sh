#!/usr/bin/env bash
# Prints the size of each release package (and what it unpacks to) and the packaged game's time to its first
# frame against the development build's, each the median of RUNS starts (default 7) with a fresh data folder.
# Needs the packages (scripts/package.sh) and the development build (./run.sh or scripts/prepare.sh).
# usage: bench/packages.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
release=out/release
dev=src/Fablewick.Desktop/bin/Release/net10.0/fablewick
[ -f "$release/BUILD.txt" ] || { echo "bench: no packages in $release: run scripts/package.sh first" >&2; exit 1; }
[ -x "$dev" ] || { echo "bench: no development build: run scripts/prepare.sh first" >&2; exit 1; }
version=$(head -1 "$release/BUILD.txt" | cut -d' ' -f2)
work=$(mktemp -d /tmp/fablewick-bench.XXXXXX)
trap 'rm -rf "$work"' EXIT

echo "package sizes (version $version):"
printf '  %-44s %10s %12s\n' package "size MiB" "unpacked MiB"
for f in "$release"/*.deb "$release"/*.tar.gz "$release"/*.zip; do
  size=$(stat -c %s "$f")
  case $f in
    *.deb) unpacked=$(( $(dpkg-deb --field "$f" Installed-Size) * 1024 )) ;;
    *.tar.gz) unpacked=$(tar -tzvf "$f" | awk '{ s += $3 } END { print s }') ;;
    *.zip) unpacked=$(unzip -Zt "$f" | awk '{ print $3 }') ;;
  esac
  awk -v n="$(basename "$f")" -v s="$size" -v u="$unpacked" 'BEGIN { printf "  %-44s %10.1f %12.1f\n", n, s / 1048576, u / 1048576 }'
done

# The packaged game as a player unpacks it (the .deb holds the same program under /opt/fablewick).
tar -xzf "$release/fablewick-$version-linux-x64.tar.gz" -C "$work"
packaged=$work/fablewick-$version-linux-x64/fablewick
grep -E "^game-linux-x64:" "$release/BUILD.txt" | sed 's/^/  packaged build: /'

# One virtual screen for every start; the two builds take turns so that a busy machine slows both alike.
cat > "$work/starts.sh" <<'EOF'
#!/usr/bin/env bash
set -euo pipefail
work=$1 runs=$2; shift 2
for ((i = 1; i <= runs; i++)); do
  for build in "$@"; do
    name=${build%%=*} exe=${build#*=}
    data=$(mktemp -d "$work/data.XXXXXX")
    t0=$(date +%s%N)
    line=$("$exe" --data "$data" --exit-after-first-frame 2>&1 | grep -m1 -oE "first frame [0-9]+ ms after the process started" || true)
    t1=$(date +%s%N)
    echo "$name $(echo "$line" | grep -oE '[0-9]+' || echo NA) $(( (t1 - t0) / 1000000 ))"
    rm -rf "$data"
  done
done
EOF
chmod +x "$work/starts.sh"
export ALSOFT_DRIVERS=null
xvfb-run -a -s "-screen 0 720x1280x24" "$work/starts.sh" "$work" "$runs" "development=$dev" "packaged=$packaged" > "$work/starts.txt"

echo "time to the first frame ($runs starts each, ms; 'first frame' is what the game logs from its process start,"
echo "'to exit' is the whole run of --exit-after-first-frame as the shell saw it):"
printf '  %-12s %18s %12s %18s\n' build "first frame median" "min" "to exit median"
for name in development packaged; do
  ff=$(awk -v n="$name" '$1 == n && $2 != "NA" { print $2 }' "$work/starts.txt" | sort -n)
  ex=$(awk -v n="$name" '$1 == n { print $3 }' "$work/starts.txt" | sort -n)
  median() { awk '{ a[NR] = $1 } END { if (NR == 0) print "NA"; else print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }
  printf '  %-12s %18s %12s %18s\n' "$name" "$(echo "$ff" | median)" "$(echo "$ff" | head -1)" "$(echo "$ex" | median)"
done

#!/usr/bin/env bash
# Brings the programs, the generated art and the published demo content up to date; each step is
# skipped when nothing it depends on changed, so a second run costs a fraction of a second.
# Environment: FABLEWICK_CONTENT_URL (a served content: nothing is published locally).
set -euo pipefail
cd "$(dirname "$0")/.."
stamps=out/stamps
mkdir -p "$stamps"
exe_dir=src/Fablewick.Desktop/bin/Release/net10.0
tool=src/Fablewick.Content/bin/Release/net10.0/fablewick-content

# Newer than the stamp: any source, project or table the programs are built from.
changed() { # stamp, paths...
  local stamp=$1; shift
  [ -f "$stamp" ] || return 0
  [ -n "$(find "$@" -newer "$stamp" -type f -not -path '*/bin/*' -not -path '*/obj/*' -not -path 'content/generated/*' -print -quit 2>/dev/null)" ]
}

if changed "$stamps/build" src Directory.Build.props Fablewick.sln content/Scripts || [ ! -x "$exe_dir/fablewick" ] || [ ! -x "$tool" ]; then
  echo "prepare: building the game and the content tool" >&2
  dotnet build src/Fablewick.Desktop/Fablewick.Desktop.csproj -c Release -v q -nologo >/dev/null
  dotnet build src/Fablewick.Content/Fablewick.Content.csproj -c Release -v q -nologo >/dev/null
  touch "$stamps/build"
fi

# The demo's episodes are written as text (content/Episodes/*.fwscript, docs/SCRIPT.md); their scripts and the
# choice table are compiled from it. A compiled file edited by hand since is reported, never overwritten.
if changed "$stamps/episodes" content/Episodes; then
  echo "prepare: compiling the episodes' text scripts" >&2
  "$tool" compile content/Episodes --out content/Scripts/Story --no-lint --guard "$stamps/episodes.guard" >&2
  touch "$stamps/episodes"
fi

# The demo's art and sound are generated from their sources (the tool skips it when nothing changed).
"$tool" generate --no-sheets >&2

if [ -n "${FABLEWICK_CONTENT_URL:-}" ]; then
  echo "prepare: content comes from $FABLEWICK_CONTENT_URL; nothing published locally" >&2
  exit 0
fi

# The studio's signing key stays on this machine (out/ is never committed); made on first use.
key_dir=out/content-key
if [ ! -f "$key_dir/content-signing.pem" ]; then
  echo "prepare: making a local content signing key in $key_dir" >&2
  "$tool" keygen --out "$key_dir" >&2
fi

# The demo content, signed, in the folder the game reads by default; the game trusts that key.
published="$exe_dir/published"
setting="$exe_dir/Resources/AssetBundleSetting.json"
if changed "$stamps/publish" content "$key_dir" || [ ! -f "$published/AOS/1/BundleData.json" ] || [ ! -f "$setting" ]; then
  echo "prepare: publishing the demo content to $published" >&2
  "$tool" build content --version 1 --out "$published" --key "$key_dir/content-signing.pem" --replace >&2
  pem=$(awk '{ printf "%s\\n", $0 }' "$key_dir/content-signing.pub.pem")
  mkdir -p "$(dirname "$setting")"
  printf '{ "m_ContentPublicKey": "%s" }\n' "$pem" > "$setting.tmp" && mv "$setting.tmp" "$setting"
  touch "$stamps/publish"
fi

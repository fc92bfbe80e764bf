#!/usr/bin/env bash
# Builds the release packages into out/release/ (what each holds and how to install it: docs/RELEASE.md):
#   fablewick_V_amd64.deb, fablewick-V-linux-x64.tar.gz, Fablewick-V-win-x64.zip, Fablewick-V-osx-arm64.zip,
#   Fablewick-V-osx-x64.zip (the game, self-contained, compiled ahead of time), fablewick-server_V_amd64.deb,
#   fablewick-server-V-linux-x64.tar.gz (the server as a service) and fablewick-content-V-linux-x64.tar.gz.
# usage: scripts/package.sh [VERSION]       (default: the VERSION file)
# Environment:
#   FABLEWICK_PACKAGE_CONTENT_URL   the content address the game plays by default (a content server); without
#                                   it the published demo content travels beside the game
#   FABLEWICK_PACKAGE_CONTENT_KEY   the public key (PEM) that content is signed with (default: the local key's)
#   FABLEWICK_PACKAGE_RIDS          the game's platforms (default: linux-x64 win-x64 osx-arm64 osx-x64)
#   FABLEWICK_PACKAGE_R2R=0         publish without ReadyToRun
#   FABLEWICK_PACKAGE_KEEP_BUILD=1  keep the staging folders under out/release/build
#   signing (docs/RELEASE.md): FABLEWICK_SIGN_WINDOWS_PFX + FABLEWICK_SIGN_WINDOWS_PASSWORD
#                              [+ FABLEWICK_SIGN_TIMESTAMP_URL] (osslsigncode),
#                              FABLEWICK_SIGN_MACOS_P12 + FABLEWICK_SIGN_MACOS_PASSWORD [+ FABLEWICK_NOTARY_API_KEY]
#                              (rcodesign)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
version=${1:-$(tr -d '[:space:]' < VERSION)}
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]]; then
  echo "package: '$version' is not a version (MAJOR.MINOR.PATCH, optionally -PRERELEASE)" >&2
  exit 2
fi
short_version=${version%%-*}
deb_version=${version/-/\~}   # a pre-release sorts before its release
rids=(${FABLEWICK_PACKAGE_RIDS:-linux-x64 win-x64 osx-arm64 osx-x64})
r2r=${FABLEWICK_PACKAGE_R2R:-1}
out=out/release
build=$out/build
started=$SECONDS

bash scripts/setup.sh
# The development build, the generated art, the local signing key and the signed demo content.
env -u FABLEWICK_CONTENT_URL bash scripts/prepare.sh
tool=src/Fablewick.Content/bin/Release/net10.0/fablewick-content
dev_exe_dir=src/Fablewick.Desktop/bin/Release/net10.0

rm -rf "$out"
mkdir -p "$build"
notes=$out/BUILD.txt
echo "Fablewick $version packages, built $(date -u +%Y-%m-%dT%H:%M:%SZ)" > "$notes"
log() { echo "package: $*" >&2; }

# The icons, all from the one drawing of the content tool.
icons=$build/icons
"$tool" icon --out "$icons" >&2

# What the game plays by default: the content address and the public key (never the signing key).
public_key=${FABLEWICK_PACKAGE_CONTENT_KEY:-out/content-key/content-signing.pub.pem}
if ! grep -q "BEGIN PUBLIC KEY" "$public_key" || grep -q "PRIVATE KEY" "$public_key"; then
  echo "package: $public_key is not a public key" >&2
  exit 1
fi
content_url=${FABLEWICK_PACKAGE_CONTENT_URL:-}
if [ -n "$content_url" ] && ! [[ $content_url =~ ^https?://[^[:space:]\"\\]+$ ]]; then
  echo "package: FABLEWICK_PACKAGE_CONTENT_URL must be an http(s) address: '$content_url'" >&2
  exit 2
fi
setting=$build/AssetBundleSetting.json
pem=$(awk '{ printf "%s\\n", $0 }' "$public_key")
if [ -n "$content_url" ]; then
  printf '{ "m_ContentPublicKey": "%s", "m_ContentURL": "%s" }\n' "$pem" "$content_url" > "$setting"
  echo "content: $content_url" >> "$notes"
else
  printf '{ "m_ContentPublicKey": "%s" }\n' "$pem" > "$setting"
  echo "content: the published demo content beside the game" >> "$notes"
fi

# The packaging build keeps its own intermediate files, apart from the development build's.
# RuntimeIdentifiers: every project the published programs use restores for each platform the script builds.
export RuntimeIdentifiers="linux-x64;win-x64;osx-arm64;osx-x64"
export DOTNET_CLI_TELEMETRY_OPTOUT=1
publish() { # project rid dir [extra properties...]
  local project=$1 rid=$2 dir=$3; shift 3
  local args=(publish "$project" -c Release -r "$rid" --self-contained -o "$dir" --artifacts-path "$build/artifacts"
              -p:Version="$version" -p:DebugType=none -p:DebugSymbols=false -nologo -v q "$@")
  if [ "$r2r" = 1 ] && dotnet "${args[@]}" -p:PublishReadyToRun=true >"$dir.log" 2>&1; then
    echo "$(basename "$dir"): ReadyToRun" >> "$notes"
  else
    [ "$r2r" = 1 ] && { log "$(basename "$dir"): ReadyToRun failed (see $dir.log); publishing without it"; tail -5 "$dir.log" >&2; }
    rm -rf "$dir"
    dotnet "${args[@]}" >>"$dir.log" 2>&1 || { cat "$dir.log" >&2; exit 1; }
    echo "$(basename "$dir"): without ReadyToRun" >> "$notes"
  fi
}

# Beside every build of the game: the content setting, the built-in shell art, the published demo content and
# the fonts where the system may not have them.
fonts=(/usr/share/fonts/truetype/nanum/NanumGothic.ttf /usr/share/fonts/truetype/nanum/NanumGothicBold.ttf
       /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf)
game_extras() { # dir with-fonts
  local dir=$1
  mkdir -p "$dir/Resources"
  cp "$setting" "$dir/Resources/AssetBundleSetting.json"
  # The generated shell and title art and their sounds show before any bundle is there: built-in resources.
  cp -r content/generated/BuiltIn/. "$dir/Resources/"
  if [ -z "$content_url" ]; then cp -r "$dev_exe_dir/published" "$dir/published"; fi
  if [ "$2" = 1 ]; then
    mkdir -p "$dir/Fonts"
    cp "${fonts[@]}" "$dir/Fonts/"
    cp /usr/share/doc/fonts-nanum/copyright "$dir/Fonts/NanumGothic-copyright.txt"
    cp /usr/share/doc/fonts-dejavu-core/copyright "$dir/Fonts/DejaVu-copyright.txt"
  fi
}

installed_size() { du -sk --apparent-size "$1" | cut -f1; }
make_deb() { # staging-dir output
  find "$1" -type d -exec chmod 0755 {} +
  dpkg-deb --root-owner-group -Zxz -z6 --build "$1" "$2" >/dev/null
}

for rid in "${rids[@]}"; do
  log "the game for $rid"
  dir=$build/game-$rid
  extra=()
  [ "$rid" = win-x64 ] && extra=(-p:ApplicationIcon="$root/$icons/fablewick.ico")
  publish src/Fablewick.Desktop/Fablewick.Desktop.csproj "$rid" "$dir" "${extra[@]}"
  case $rid in
    linux-x64)
      # The archive: one folder, the fonts inside (any distribution), the desktop entry and icon beside.
      name=fablewick-$version-linux-x64
      stage=$build/tar/$name
      mkdir -p "$stage"
      cp -a "$dir/." "$stage/"
      game_extras "$stage" 1
      cp packaging/linux/fablewick.desktop "$stage/"
      cp "$icons/fablewick-256.png" "$stage/fablewick.png"
      tar -C "$build/tar" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
      # The Debian package: the program under /opt/fablewick, fonts from Debian's font packages.
      deb=$build/deb-game
      mkdir -p "$deb/DEBIAN" "$deb/opt/fablewick" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/doc/fablewick"
      cp -a "$dir/." "$deb/opt/fablewick/"
      game_extras "$deb/opt/fablewick" 0
      printf '#!/bin/sh\nexec /opt/fablewick/fablewick "$@"\n' > "$deb/usr/bin/fablewick"
      chmod 0755 "$deb/usr/bin/fablewick"
      cp packaging/linux/fablewick.desktop "$deb/usr/share/applications/"
      for s in 16 24 32 48 64 128 256 512; do
        install -D -m 0644 "$icons/fablewick-$s.png" "$deb/usr/share/icons/hicolor/${s}x$s/apps/fablewick.png"
      done
      cp packaging/linux/copyright "$deb/usr/share/doc/fablewick/copyright"
      cat > "$deb/DEBIAN/control" <<EOF
Package: fablewick
Version: $deb_version
Architecture: amd64
Maintainer: Fablewick Studio <releases@fablewick.invalid>
Installed-Size: $(installed_size "$deb")
Depends: libc6 (>= 2.31), libgcc-s1, libstdc++6, libicu72 | libicu74 | libicu76, libssl3 | libssl3t64, libgl1, fonts-nanum, fonts-dejavu-core
Recommends: ffmpeg
Section: games
Priority: optional
Homepage: https://fablewick.invalid/
Description: illustrated interactive-story game
 Fablewick tells illustrated stories of a lakeside town in which the player's
 choices lead the way. This package holds the game, self-contained, with its
 demo content; the player's data is kept in the XDG data folder
 (~/.local/share/Fablewick).
EOF
      make_deb "$deb" "$out/fablewick_${deb_version}_amd64.deb"
      ;;
    win-x64)
      name=Fablewick-$version-win-x64
      stage=$build/zip-$rid/Fablewick
      mkdir -p "$stage"
      cp -a "$dir/." "$stage/"
      mv "$stage/fablewick.exe" "$stage/Fablewick.exe"
      game_extras "$stage" 1
      cp "$icons/fablewick.ico" "$stage/Fablewick.ico"
      if [ -n "${FABLEWICK_SIGN_WINDOWS_PFX:-}" ]; then
        command -v osslsigncode >/dev/null || { echo "package: signing the Windows build needs osslsigncode (apt-get install osslsigncode)" >&2; exit 1; }
        log "signing Fablewick.exe"
        stamp=()
        [ -n "${FABLEWICK_SIGN_TIMESTAMP_URL:-}" ] && stamp=(-ts "$FABLEWICK_SIGN_TIMESTAMP_URL")
        osslsigncode sign -pkcs12 "$FABLEWICK_SIGN_WINDOWS_PFX" -pass "${FABLEWICK_SIGN_WINDOWS_PASSWORD:-}" \
          -n Fablewick "${stamp[@]}" -in "$stage/Fablewick.exe" -out "$stage/Fablewick.signed.exe"
        mv "$stage/Fablewick.signed.exe" "$stage/Fablewick.exe"
        echo "$name: Fablewick.exe signed" >> "$notes"
      fi
      (cd "$build/zip-$rid" && zip -qr -9 "$root/$out/$name.zip" Fablewick)
      ;;
    osx-*)
      name=Fablewick-$version-$rid
      app=$build/zip-$rid/Fablewick.app
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      cp -a "$dir/." "$app/Contents/MacOS/"
      game_extras "$app/Contents/MacOS" 1
      cp "$icons/fablewick.icns" "$app/Contents/Resources/Fablewick.icns"
      sed -e "s/@VERSION@/$version/" -e "s/@SHORT_VERSION@/$short_version/" -e "s/@BUNDLE_ID@/com.fablewick.game/" \
          -e "s/@MIN_MACOS@/12.0/" packaging/macos/Info.plist > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      chmod 0755 "$app/Contents/MacOS/fablewick"
      (cd "$build/zip-$rid" && zip -qry -9 "$root/$out/$name.zip" Fablewick.app)
      if [ -n "${FABLEWICK_SIGN_MACOS_P12:-}" ]; then
        # Developer ID signing with the hardened runtime, then notarization, from this machine (rcodesign).
        command -v rcodesign >/dev/null || { echo "package: signing the macOS builds needs rcodesign on the path" >&2; exit 1; }
        log "signing Fablewick.app ($rid)"
        rcodesign sign --p12-file "$FABLEWICK_SIGN_MACOS_P12" --p12-password "${FABLEWICK_SIGN_MACOS_PASSWORD:-}" \
          --code-signature-flags runtime --entitlements-xml-path packaging/macos/entitlements.plist "$app"
        if [ -n "${FABLEWICK_NOTARY_API_KEY:-}" ]; then
          rcodesign notary-submit --api-key-path "$FABLEWICK_NOTARY_API_KEY" --staple "$app"
        fi
        rm "$out/$name.zip"
        (cd "$build/zip-$rid" && zip -qry -9 "$root/$out/$name.zip" Fablewick.app)
        echo "$name: signed${FABLEWICK_NOTARY_API_KEY:+ and notarized}" >> "$notes"
      fi
      ;;
  esac
done

log "the server for linux-x64"
dir=$build/server-linux-x64
publish src/Fablewick.Server/Fablewick.Server.csproj linux-x64 "$dir"
# The demo's tables, so a fresh install serves the content the packaged game plays.
mkdir -p "$dir/content"
cp -r content/Scripts "$dir/content/Scripts"
name=fablewick-server-$version-linux-x64
mkdir -p "$build/tar/$name"
cp -a "$dir/." "$build/tar/$name/"
cp packaging/server/fablewick-server.service packaging/server/fablewick-server@.service packaging/server/server.env "$build/tar/$name/"
tar -C "$build/tar" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
deb=$build/deb-server
mkdir -p "$deb/DEBIAN" "$deb/opt/fablewick-server" "$deb/usr/bin" "$deb/lib/systemd/system" "$deb/etc/fablewick" "$deb/usr/share/doc/fablewick-server"
cp -a "$dir/." "$deb/opt/fablewick-server/"
printf '#!/bin/sh\nexec /opt/fablewick-server/fablewick-server "$@"\n' > "$deb/usr/bin/fablewick-server"
chmod 0755 "$deb/usr/bin/fablewick-server"
install -m 0644 packaging/server/fablewick-server.service packaging/server/fablewick-server@.service "$deb/lib/systemd/system/"
install -m 0644 packaging/server/server.env "$deb/etc/fablewick/server.env"
cp packaging/linux/copyright "$deb/usr/share/doc/fablewick-server/copyright"
cp docs/RELEASE.md "$deb/usr/share/doc/fablewick-server/RELEASE.md"
echo /etc/fablewick/server.env > "$deb/DEBIAN/conffiles"
cat > "$deb/DEBIAN/control" <<EOF
Package: fablewick-server
Version: $deb_version
Architecture: amd64
Maintainer: Fablewick Studio <releases@fablewick.invalid>
Installed-Size: $(installed_size "$deb")
Depends: libc6 (>= 2.31), libgcc-s1, libstdc++6, libicu72 | libicu74 | libicu76, libssl3 | libssl3t64, passwd
Suggests: postgresql
Section: games
Priority: optional
Homepage: https://fablewick.invalid/
Description: Fablewick game server
 The server that owns every Fablewick player's state: sign-in, the story,
 shop, mail and mission functions over HTTP, on SQLite or PostgreSQL. Runs as
 the systemd service fablewick-server (several processes on one PostgreSQL:
 fablewick-server@NAME) as the system user fablewick, with its data in
 /var/lib/fablewick and its settings in /etc/fablewick.
EOF
cat > "$deb/DEBIAN/postinst" <<'EOF'
#!/bin/sh
set -e
if [ "$1" = configure ]; then
  if ! getent passwd fablewick >/dev/null; then
    useradd --system --user-group --home-dir /var/lib/fablewick --no-create-home --shell /usr/sbin/nologin \
      --comment "Fablewick game server" fablewick
  fi
  # The data and the settings (signing and operator keys) are the service user's alone.
  install -d -m 0700 -o fablewick -g fablewick /var/lib/fablewick
  chown fablewick:fablewick /etc/fablewick
  chmod 0700 /etc/fablewick
  if [ -d /run/systemd/system ]; then
    systemctl daemon-reload || true
    # An update restarts the processes that were running on the old program.
    if [ -n "$2" ]; then systemctl try-restart 'fablewick-server.service' 'fablewick-server@*.service' || true; fi
  fi
fi
exit 0
EOF
cat > "$deb/DEBIAN/prerm" <<'EOF'
#!/bin/sh
set -e
if [ -d /run/systemd/system ] && [ "$1" = remove ]; then
  systemctl stop 'fablewick-server.service' 'fablewick-server@*.service' || true
fi
exit 0
EOF
cat > "$deb/DEBIAN/postrm" <<'EOF'
#!/bin/sh
set -e
if [ "$1" = purge ]; then
  # Purging removes the players' data, the keys and the service user; removing alone keeps them.
  rm -rf /var/lib/fablewick
  rm -f /etc/fablewick/server-settings.json /etc/fablewick/server-*.env
  rmdir /etc/fablewick 2>/dev/null || true
  if getent passwd fablewick >/dev/null; then userdel fablewick || true; fi
  if getent group fablewick >/dev/null; then groupdel fablewick 2>/dev/null || true; fi
fi
if [ -d /run/systemd/system ]; then systemctl daemon-reload || true; fi
exit 0
EOF
chmod 0755 "$deb/DEBIAN/postinst" "$deb/DEBIAN/prerm" "$deb/DEBIAN/postrm"
make_deb "$deb" "$out/fablewick-server_${deb_version}_amd64.deb"

log "the content tool for linux-x64"
dir=$build/content-linux-x64
publish src/Fablewick.Content/Fablewick.Content.csproj linux-x64 "$dir"
name=fablewick-content-$version-linux-x64
mkdir -p "$build/tar/$name"
cp -a "$dir/." "$build/tar/$name/"
tar -C "$build/tar" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"

# The signing key never leaves out/content-key: refuse packages that hold a private key in a text file or
# any line of the content signing key.
staged=("$build/tar" "$build/deb-game" "$build/deb-server" "$build"/zip-*)
leaks=$(grep -rlI -e "-----BEGIN [A-Z ]*PRIVATE KEY-----" "${staged[@]}" 2>/dev/null || true)
signing_key=out/content-key/content-signing.pem
if [ -f "$signing_key" ]; then
  body=$(grep -v -e "-----" "$signing_key" | head -1)
  leaks+=$(grep -rlF -e "$body" "${staged[@]}" 2>/dev/null || true)
fi
if [ -n "$leaks" ]; then
  echo "package: a private key ended up in a package:" >&2
  echo "$leaks" >&2
  exit 1
fi

# The staging folders are only the archives' inputs (about 2.5 GB); keep them with FABLEWICK_PACKAGE_KEEP_BUILD=1.
if [ "${FABLEWICK_PACKAGE_KEEP_BUILD:-0}" != 1 ]; then
  rm -rf "$build"
fi

shopt -s nullglob   # a build for some of the platforms makes no .zip
(cd "$out" && sha256sum ./*.deb ./*.tar.gz ./*.zip > SHA256SUMS)
echo "built in $((SECONDS - started)) s" >> "$notes"
log "done in $((SECONDS - started)) s:"
(cd "$out" && ls -l --block-size=K ./*.deb ./*.tar.gz ./*.zip) >&2

#!/usr/bin/env bash
# Makes the releases a player downloads, in dist/:
#   trooprun-<version>-linux-x64.tar.gz   trooprun-<version>-win-x64.zip
# each a self-contained, trimmed build of the game that starts from the unpacked folder, with the
# licences, a README for players and the changelog; for Linux also the launcher, the menu entry,
# the icon, the AppStream listing and install.sh. The version is Directory.Build.props' own and
# the release date is its CHANGELOG.md entry's.
#
#   ./package.sh [--only linux|windows] [--screenshots DIR | --no-screenshots]
#
# The AppStream listing names screenshots on the home page; they are put in
# dist/trooprun-<version>-screenshots/ for uploading: taken from DIR (an earlier --smoke DIR run),
# else by a smoke tour of the new Linux build when a display or xvfb-run is there.
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd -P)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

id=org.example.trooprun
homepage=https://trooprun.example.org/
store_shots=(menu level-01 level-07 level-08)

only=
shots_from=
shots=yes
while [ $# -gt 0 ]; do
  case $1 in
    --only) only=${2:?--only needs linux or windows}; shift ;;
    --screenshots) shots_from=${2:?--screenshots needs a folder}; shift ;;
    --no-screenshots) shots=no ;;
    -h|--help) sed -n '2,14s/^# \{0,1\}//p' "$0"; exit 0 ;;
    *) echo "package.sh: unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
case $only in ''|linux|windows) ;; *) echo "package.sh: --only takes linux or windows" >&2; exit 2 ;; esac

version=$(dotnet msbuild src/TroopRun/TroopRun.csproj -nologo -getProperty:Version)
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+([-+][0-9A-Za-z.-]+)?$ ]] || { echo "package.sh: odd version '$version'" >&2; exit 1; }
date=$(sed -n "s/^## \[${version//./\\.}\] - \([0-9]\{4\}-[0-9]\{2\}-[0-9]\{2\}\)\$/\1/p" CHANGELOG.md)
[ -n "$date" ] || { echo "package.sh: CHANGELOG.md has no entry '## [$version] - YYYY-MM-DD'" >&2; exit 1; }
echo "TroopRun $version ($date)"

dist=$root/dist
mkdir -p "$dist"
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
nuget=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
# Files of the archives carry the release date, not the hour of the build.
epoch=$(date -u -d "$date" +%s)

# Files the runtime ships for debuggers, crash dumps, tracing and other garbage collectors:
# a player's game does not load them.
drop_linux=(createdump libmscordaccore.so libmscordbi.so libcoreclrtraceptprovider.so libclrgc.so libclrgcexp.so)
drop_windows=(createdump.exe mscordaccore.dll mscordbi.dll clrgc.dll clrgcexp.dll Microsoft.DiaSymReader.Native.amd64.dll msquic.dll)

publish() { # rid folder
  echo "== publish $1"
  dotnet publish src/TroopRun -c Release -r "$1" -o "$2" --nologo -v q
}

# The version of a package in the build's dependency list: package name, deps.json.
package_version() {
  grep -o "\"$1/[0-9][^\"]*\"" "$2" | head -1 | sed 's/.*\/\(.*\)"/\1/'
}

common_files() { # rid top publish-folder
  local rid=$1 top=$2 app=$3 runtime jitter
  mkdir -p "$top/licenses"
  cp packaging/licenses/*.txt "$top/licenses/"
  runtime=$(package_version "runtimepack.Microsoft.NETCore.App.Runtime.$rid" "$app/TroopRun.deps.json")
  jitter=$(package_version Jitter2 "$app/TroopRun.deps.json")
  [ -n "$runtime" ] && [ -n "$jitter" ] || { echo "package.sh: cannot read the runtime's or Jitter2's version" >&2; exit 1; }
  local pack=$nuget/microsoft.netcore.app.runtime.$rid/$runtime
  install -m 644 "$pack/LICENSE.TXT" "$top/licenses/dotnet-runtime.txt"
  install -m 644 "$pack/THIRD-PARTY-NOTICES.TXT" "$top/licenses/dotnet-runtime-third-party-notices.txt"
  install -m 644 "$nuget/jitter2/$jitter/LICENSE" "$top/licenses/Jitter2.txt"
  install -m 644 "$nuget/jitter2/$jitter/THIRD-PARTY-NOTICES.txt" "$top/licenses/Jitter2-third-party-notices.txt"
  install -m 644 src/TroopRun/Assets/Fonts/LICENSE-Roboto.txt "$top/licenses/Roboto.txt"
  sed "s/@VERSION@/$version/g" packaging/README.txt >"$top/README.txt"
  cp CHANGELOG.md "$top/"
}

linux() {
  local name=trooprun-$version-linux-x64
  local top=$stage/$name
  publish linux-x64 "$top/lib"
  (cd "$top/lib" && rm -f -- "${drop_linux[@]}")
  common_files linux-x64 "$top" "$top/lib"
  install -m 755 packaging/linux/trooprun "$top/trooprun"
  sed "s/@ID@/$id/g" packaging/linux/install.sh >"$top/install.sh"
  chmod 755 "$top/install.sh"
  mkdir -p "$top/share/applications" "$top/share/metainfo" "$top/share/icons/hicolor/256x256/apps"
  sed "s/@ID@/$id/g" packaging/linux/trooprun.desktop >"$top/share/applications/$id.desktop"
  sed -e "s/@ID@/$id/g" -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" -e "s|@HOMEPAGE@|$homepage|g" \
    -e "s|@SCREENSHOTS@|${homepage}screenshots/$version|g" \
    packaging/linux/trooprun.metainfo.xml >"$top/share/metainfo/$id.metainfo.xml"
  "$top/trooprun" --write-icon "$top/share/icons/hicolor/256x256/apps/$id.png" >/dev/null
  echo "== archive $name.tar.gz"
  tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mode='u+rwX,go+rX,go-w' --mtime="@$epoch" -cf - "$name" | gzip -9n >"$dist/$name.tar.gz"
  linux_build=$top
}

windows() {
  local name=trooprun-$version-win-x64
  local top=$stage/$name
  # A windowed program: no console opens beside the game (started from one, it writes there).
  publish win-x64 "$top"
  (cd "$top" && rm -f -- "${drop_windows[@]}" mscordaccore_*.dll)
  common_files win-x64 "$top" "$top"
  # Windows readers want CRLF line ends in the text files.
  for f in "$top/README.txt" "$top/CHANGELOG.md" "$top"/licenses/*.txt; do sed -i 's/\r\{0,1\}$/\r/' "$f"; done
  echo "== archive $name.zip"
  rm -f "$dist/$name.zip"
  (cd "$stage" && find "$name" -exec touch -h -d "@$epoch" {} + && python3 - "$dist/$name.zip" "$name" <<'PY'
import os, sys, zipfile
out, top = sys.argv[1], sys.argv[2]
with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(top):
        dirs.sort()
        for f in sorted(files):
            z.write(os.path.join(folder, f))
PY
  )
}

screenshots() {
  local out=$dist/trooprun-$version-screenshots from=$shots_from
  rm -rf "$out"
  mkdir -p "$out"
  if [ -z "$from" ]; then
    if [ -z "${linux_build:-}" ]; then echo "(no Linux build: no screenshots)"; return; fi
    local run=()
    if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then run=()
    elif command -v xvfb-run >/dev/null; then run=(xvfb-run -a -s "-screen 0 1280x720x24")
    else echo "(no display and no xvfb-run: no screenshots; give --screenshots DIR)"; return; fi
    echo "== screenshots: the smoke tour"
    from=$stage/smoke
    "${run[@]}" "$linux_build/trooprun" --data-dir "$stage/smoke-data" --smoke "$from" --no-ads >"$stage/smoke.out" 2>&1 ||
      { tail -20 "$stage/smoke.out"; echo "package.sh: the smoke tour failed" >&2; exit 1; }
  fi
  for shot in "${store_shots[@]}"; do
    [ -f "$from/$shot.png" ] || { echo "package.sh: no $shot.png in $from" >&2; exit 1; }
    cp "$from/$shot.png" "$out/"
  done
  echo "screenshots for ${homepage}screenshots/$version/ in $out"
}

[ "$only" = windows ] || linux
[ "$only" = linux ] || windows
[ "$shots" = no ] || screenshots

echo "== done"
(cd "$dist" && ls -l trooprun-"$version"-*.tar.gz trooprun-"$version"-*.zip 2>/dev/null | awk '{printf "%6.1f MB  %s\n", $5 / 1048576, $9}')

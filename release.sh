#!/usr/bin/env bash
# Builds the release packages into out/release/:
#   chainfall-VERSION-linux-x64.tar.gz    the game compiled ahead of time: native programs, no .NET needed
#   chainfall-VERSION-win-x64.zip         the game as one self-contained program for Windows
#   chainfall-VERSION-osx-arm64.zip       the same for macOS on Apple silicon
#   chainfall-server-VERSION-linux-x64.tar.gz   the server as one self-contained program, with a systemd unit
# Usage: ./release.sh [linux-x64] [win-x64] [osx-arm64] [server]   (all four when none is named)
# VERSION is the nearest git tag (a leading "v" dropped), or 0.0.0-dev+COMMIT when there is none.
set -euo pipefail
cd "$(dirname "$0")"

all=(linux-x64 win-x64 osx-arm64 server)
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=("${all[@]}")
for t in "${targets[@]}"; do
  case "$t" in
    linux-x64|win-x64|osx-arm64|server) ;;
    *) echo "release.sh: unknown package '$t' (choose from ${all[*]})" >&2; exit 2 ;;
  esac
done

if tag=$(git describe --tags --abbrev=0 2>/dev/null); then
  VERSION=${tag#v}
else
  VERSION="0.0.0-dev+$(git rev-parse --short HEAD)"
fi
out=out/release
work=out/release-build
mkdir -p "$out" "$work"
nuget_root=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")

die() { echo "release.sh: $*" >&2; exit 1; }

# publish PROJECT RID DIR [MSBuild options...]: a Release publish of one program into DIR, with the list of the
# packages it is made from in DIR.packages. The start-up precompiling of ordinary builds is left to the publish.
publish() {
  local project=$1 rid=$2 dir=$3
  shift 3
  rm -rf "$dir"
  dotnet publish "$project" -c Release -r "$rid" -o "$dir" -nologo -v quiet \
    -p:ChainfallVersion="$VERSION" -p:PrecompileStartup=false \
    -p:ShippedPackagesFile="$(pwd)/$dir.packages" "$@"
}

# licences DIR PACKAGELIST: the licence of .NET and of every package in the list (its licence text, copyright and
# notices) into DIR, with PACKAGES.txt naming them all. A package whose licence has no text here stops the release.
licences() {
  local dir=$1 list=$2
  mkdir -p "$dir"
  cp "$dotnet_root/LICENSE.txt" "$dir/dotnet.LICENSE.txt"
  cp "$dotnet_root/ThirdPartyNotices.txt" "$dir/dotnet.ThirdPartyNotices.txt"
  echo ".NET runtime and libraries  MIT (dotnet.LICENSE.txt, dotnet.ThirdPartyNotices.txt)" > "$dir/PACKAGES.txt"
  local id version package nuspec expression
  while IFS='|' read -r id version; do
    package="$nuget_root/${id,,}/$version"
    nuspec=$(find "$package" -maxdepth 1 -name '*.nuspec' | head -n 1)
    [ -n "$nuspec" ] || die "package $id $version is not in $nuget_root"
    expression=$(sed -n 's:.*<license type="expression">\(.*\)</license>.*:\1:p' "$nuspec")
    [ -n "$expression" ] || die "package $id $version names no licence"
    {
      echo "$id $version"
      echo "Licence: $expression"
      sed -n 's:.*<copyright>\(.*\)</copyright>.*:\1:p; s:.*<authors>\(.*\)</authors>.*:Authors\: \1:p' "$nuspec"
      for spdx in $(echo "$expression" | tr '()' '  ' | sed 's/ OR / /g; s/ AND / /g'); do
        [ -f "packaging/licences/$spdx.txt" ] || die "no text for licence $spdx of $id"
        echo
        cat "packaging/licences/$spdx.txt"
      done
      find "$package" -maxdepth 1 -type f \( -iname 'licen[cs]e*' -o -iname '*notice*' \) -print0 |
        while IFS= read -r -d '' notice; do echo; cat "$notice"; done
    } > "$dir/$id.txt"
    echo "$id $version  $expression ($id.txt)" >> "$dir/PACKAGES.txt"
  done < <(sort -u "$list")
}

fonts() {
  mkdir -p "$1/fonts"
  cp content/fonts/*.LICENSE.txt "$1/fonts/"
}

readme() {
  sed "s/VERSION/$VERSION/" "$1" > "$2/README.txt"
}

timed() {
  local label=$1 start=$SECONDS
  shift
  "$@"
  echo "release.sh: $label took $((SECONDS - start)) s"
}

linux_game() {
  local name="chainfall-$VERSION-linux-x64" build="$work/game-linux-x64"
  publish src/Chainfall.Desktop linux-x64 "$build" -p:PublishAot=true
  # The game runs this server program when it hosts: the server's code is not compiled into the game.
  publish src/Chainfall.Server linux-x64 "$work/hosted-server-linux-x64" -p:PublishAot=true
  # The server the game hosts checks scores by re-playing them in worker processes of this program.
  publish src/Chainfall.Verifier linux-x64 "$work/verifier-linux-x64" -p:PublishAot=true
  local stage="$work/$name"
  rm -rf "$stage"
  mkdir -p "$stage"
  cp "$build/Chainfall" "$stage/chainfall"
  cp "$work/hosted-server-linux-x64/Chainfall.Server" "$stage/chainfall-server"
  cp "$work/verifier-linux-x64/Chainfall.Verifier" "$stage/"
  cp "$build"/*.so "$stage/"
  cp -r "$build/content" "$stage/content"
  cp packaging/linux/chainfall.desktop packaging/linux/install.sh "$stage/"
  cp content/Image/app_icon.png "$stage/chainfall.png"
  readme packaging/linux/README.txt "$stage"
  sort -u "$build.packages" "$work/hosted-server-linux-x64.packages" > "$build.all-packages"
  licences "$stage/licences" "$build.all-packages"
  fonts "$stage/licences"
  tar -C "$work" -czf "$out/$name.tar.gz" "$name"
  echo "release.sh: $out/$name.tar.gz"
}

# other_game RID: single-file, trimmed like the native build, precompiled to native code where it runs.
other_game() {
  local rid=$1 name="chainfall-$VERSION-$1" build="$work/game-$1"
  publish src/Chainfall.Desktop "$rid" "$build" --self-contained \
    -p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun=true
  # The server the game hosts checks scores by re-playing them in worker processes of this program, built the
  # same way; it reads the stage files from the game's content folder beside it.
  publish src/Chainfall.Verifier "$rid" "$work/verifier-$rid" --self-contained \
    -p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun=true
  local stage="$work/$name"
  rm -rf "$stage"
  mkdir -p "$stage"
  find "$build" -maxdepth 1 -type f ! -name '*.pdb' ! -name '*.dbg' ! -name 'Chainfall.Verifier.*' -exec cp {} "$stage/" \;
  find "$work/verifier-$rid" -maxdepth 1 -type f -name 'Chainfall.Verifier*' ! -name '*.pdb' ! -name '*.xml' -exec cp {} "$stage/" \;
  cp -r "$build/content" "$stage/content"
  cp content/Image/app_icon.png "$stage/chainfall.png"
  readme packaging/other/README.txt "$stage"
  licences "$stage/licences" "$build.packages"
  fonts "$stage/licences"
  rm -f "$out/$name.zip"
  (cd "$work" && zip -qr "../../$out/$name.zip" "$name")
  echo "release.sh: $out/$name.zip"
}

server() {
  local name="chainfall-server-$VERSION-linux-x64" build="$work/server-linux-x64"
  # Not trimmed: the Redis client of the scale-out needs reflection. No ICU: the server needs no culture data.
  publish src/Chainfall.Server linux-x64 "$build" --self-contained \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:InvariantGlobalization=true
  local stage="$work/$name"
  rm -rf "$stage"
  mkdir -p "$stage"
  cp "$build/Chainfall.Server" "$stage/chainfall-server"
  cp "$build"/*.so "$stage/"
  cp packaging/server/chainfall-server.service packaging/server/appsettings.json "$stage/"
  readme packaging/server/README.txt "$stage"
  licences "$stage/licences" "$build.packages"
  tar -C "$work" -czf "$out/$name.tar.gz" "$name"
  echo "release.sh: $out/$name.tar.gz"
}

command -v zip >/dev/null 2>&1 || [[ " ${targets[*]} " != *" win-x64 "* && " ${targets[*]} " != *" osx-arm64 "* ]] ||
  die "the win-x64 and osx-arm64 packages are zip files: install zip"
echo "release.sh: version $VERSION"
for t in "${targets[@]}"; do
  case "$t" in
    linux-x64) timed "$t" linux_game ;;
    win-x64|osx-arm64) timed "$t" other_game "$t" ;;
    server) timed "$t" server ;;
  esac
done

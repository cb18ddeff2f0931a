#!/usr/bin/env bash
# The one test command: installs what this machine lacks for the tests, then runs them.
# --package also builds the linux-x64 release package (./release.sh linux-x64) and tests it unpacked, as CI does.
set -euo pipefail
cd "$(dirname "$0")"
package=false
case "${1:-}" in
  --package) package=true ;;
  "") ;;
  *) echo "usage: ./test.sh [--package]" >&2; exit 2 ;;
esac

# Debian packages the tests need, by the command or file that shows each is present.
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
# The desktop program draws Hangul and Japanese with this face when content/fonts lacks it.
[ -e /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] || need+=(fonts-wqy-microhei)
# The server tests start their own PostgreSQL and Redis on free loopback ports.
compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || need+=(postgresql)
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
# The content checker draws its contact sheets with SkiaSharp, whose native library links fontconfig.
ldconfig -p | grep -q 'libfontconfig\.so\.1' || need+=(libfontconfig1)
# The native build of the game links with clang and lld, against zlib.
command -v clang >/dev/null 2>&1 || need+=(clang)
command -v ld.lld >/dev/null 2>&1 || need+=(lld)
[ -e /usr/include/zlib.h ] || need+=(zlib1g-dev)
command -v objcopy >/dev/null 2>&1 || need+=(binutils)

if [ ${#need[@]} -gt 0 ]; then
  echo "test.sh: installing ${need[*]}"
  if [ "$(id -u)" -ne 0 ]; then
    echo "test.sh: run as root (or install ${need[*]} yourself)" >&2
    exit 1
  fi
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends --no-upgrade "${need[@]}"
fi

run() {
  if [ -z "${DISPLAY:-}" ]; then
    # -noreset: the display stays as it is when its last window closes, so a window opening just then
    # never meets a display in the middle of starting over.
    xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$@"
  else
    "$@"
  fi
}

dotnet build Chainfall.slnx -c Release -nologo -v quiet
# Unit tests first, side by side; then the end-to-end tests alone, since their real windows and
# servers share the machine and time out when they fight for it.
run dotnet test Chainfall.slnx -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal" --filter "FullyQualifiedName!~Chainfall.EndToEnd"
run dotnet test tests/Chainfall.EndToEnd -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal" --filter "FullyQualifiedName!~Chainfall.EndToEnd.Package"
if [ "$package" = true ]; then
  ./release.sh linux-x64
  run dotnet test tests/Chainfall.EndToEnd -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal" --filter "FullyQualifiedName~Chainfall.EndToEnd.Package"
fi

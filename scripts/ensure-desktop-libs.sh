#!/usr/bin/env bash
# Checks that the native libraries the Raylib window loads are installed, and installs them with apt-get
# when running as root. With --with-xvfb it also wants xvfb-run and xauth (for tests without a display), xdotool
# (the window tests click with it), and python3 and oggenc (the tests run the content generators).
set -euo pipefail

packages=(libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 fontconfig fonts-dejavu-core)
libs=(libGL.so.1 libGLX_mesa.so.0 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 libasound.so.2)
want_xvfb=false
for arg in "$@"; do
  case "$arg" in
    --with-xvfb) want_xvfb=true ;;
    *) echo "ensure-desktop-libs.sh: unknown option '$arg' (only --with-xvfb)" >&2; exit 2 ;;
  esac
done

ldconfig_bin="$(command -v ldconfig || true)"
[[ -z "$ldconfig_bin" && -x /sbin/ldconfig ]] && ldconfig_bin=/sbin/ldconfig

missing=()
if [[ -n "$ldconfig_bin" ]]; then
  known="$("$ldconfig_bin" -p)"
  for lib in "${libs[@]}"; do
    grep -qF "$lib" <<<"$known" || missing+=("$lib")
  done
  # Software rendering (no GPU, or under Xvfb) needs Mesa's DRI drivers.
  compgen -G "/usr/lib/*/dri/swrast_dri.so" >/dev/null || compgen -G "/usr/lib/dri/swrast_dri.so" >/dev/null || missing+=("swrast_dri.so")
  # The game's text font, unless KESTRANE_FONT names another one.
  if [[ -z "${KESTRANE_FONT:-}" ]]; then
    command -v fc-match >/dev/null || missing+=("fc-match")
    [[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ]] || missing+=("DejaVuSans.ttf")
  fi
else
  echo "ensure-desktop-libs.sh: ldconfig not found; not checking native libraries." >&2
fi
if $want_xvfb; then
  packages+=(xvfb xauth xdotool python3 vorbis-tools)
  command -v xvfb-run >/dev/null || missing+=("xvfb-run")
  command -v xauth >/dev/null || missing+=("xauth")
  command -v xdotool >/dev/null || missing+=("xdotool")
  command -v python3 >/dev/null || missing+=("python3")
  command -v oggenc >/dev/null || missing+=("oggenc")
fi

((${#missing[@]} == 0)) && exit 0

echo "Missing for the game window: ${missing[*]}" >&2
if ! command -v apt-get >/dev/null; then
  echo "Install the equivalents of these Debian packages with your package manager: ${packages[*]}" >&2
  exit 1
fi
if [[ "$(id -u)" -ne 0 ]]; then
  echo "Install them with:" >&2
  echo "  sudo apt-get update && sudo apt-get install -y ${packages[*]}" >&2
  exit 1
fi
echo "Installing: ${packages[*]}" >&2
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
apt-get install -y -qq --no-install-recommends "${packages[@]}" >/dev/null

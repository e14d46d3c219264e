#!/usr/bin/env bash
# Debian packages the tests need. Installs them when run as root; otherwise names them.
set -uo pipefail
packages=(xvfb xauth pulseaudio pulseaudio-utils aubio-tools libaubio5 libsoundtouch1 libmpg123-0 lame sox fluidsynth fluid-soundfont-gm fonts-dejavu-core xdotool)
# Wanted but not required: without them the tests that need them are reported skipped.
optional=(postgresql chromium)
if [ "$(id -u)" -eq 0 ]; then
  for p in "${optional[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 && continue
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$p" >/dev/null 2>&1 \
      || { apt-get update -qq >/dev/null 2>&1 && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$p" >/dev/null 2>&1; } \
      || echo "could not install $p; the tests that need it are skipped" >&2
  done
fi
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -eq 0 ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null && apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null \
    || { echo "could not install: ${missing[*]}" >&2; exit 1; }
else
  echo "The tests need these Debian packages: sudo apt-get install ${missing[*]}" >&2
  exit 1
fi

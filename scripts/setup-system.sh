#!/usr/bin/env bash
# Installs the system packages the window, its fonts and video need, when they are missing and we may install.
set -euo pipefail
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
command -v fc-list >/dev/null 2>&1 || need+=(fontconfig)
# The dev server's tests check that a stock web server serves the content builder's output.
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx-light)
command -v curl >/dev/null 2>&1 || need+=(curl)
if ! command -v fc-list >/dev/null 2>&1 || [ -z "$(fc-list :lang=zh 2>/dev/null | head -n 1)" ]; then need+=(fonts-droid-fallback); fi
# The window (GLFW inside raylib) loads these X11 and GL libraries at run time; Mesa draws in software under Xvfb.
has_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }
has_lib libXcursor.so.1 || need+=(libxcursor1)
has_lib libXrandr.so.2 || need+=(libxrandr2)
has_lib libXi.so.6 || need+=(libxi6)
has_lib libXinerama.so.1 || need+=(libxinerama1)
has_lib libGLX_mesa.so.0 || need+=(libglx-mesa0 libgl1-mesa-dri)
[ ${#need[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -ne 0 ]; then
  echo "missing system packages: ${need[*]} (install them, e.g. sudo apt-get install ${need[*]})" >&2
  exit 0
fi
export DEBIAN_FRONTEND=noninteractive
# Installed services must not start: the tests start their own servers on free ports.
policy=/usr/sbin/policy-rc.d
made_policy=0
if [ ! -e "$policy" ]; then
  printf '#!/bin/sh\nexit 101\n' > "$policy" && chmod +x "$policy" && made_policy=1
fi
apt-get update -qq >/dev/null
apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
[ "$made_policy" -eq 1 ] && rm -f "$policy"
exit 0

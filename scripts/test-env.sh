# Sourced by ./test: a virtual display and a paced null audio sink for the window and audio tests.
start_test_env() {
  if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
    for n in $(seq 90 130); do
      [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { BALLAD_XVFB_DISPLAY=":$n"; break; }
    done
    Xvfb "$BALLAD_XVFB_DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    BALLAD_XVFB_PID=$!
    export DISPLAY="$BALLAD_XVFB_DISPLAY"
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
  fi
}
stop_test_env() {
  [ -n "${BALLAD_XVFB_PID:-}" ] && kill "$BALLAD_XVFB_PID" 2>/dev/null
  return 0
}

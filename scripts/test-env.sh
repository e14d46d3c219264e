# Sourced by ./test: a virtual display and a paced null audio sink for the window and audio tests,
# and a private PostgreSQL for the server's tests.
source "$(dirname "${BASH_SOURCE[0]}")/test-postgres.sh"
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
  # ALSA's null device is not paced (it plays about 4x real time); a PulseAudio null sink is.
  # A private daemon with its own runtime folder, and a silent client so the sink never sleeps.
  if command -v pulseaudio >/dev/null 2>&1 && command -v pacat >/dev/null 2>&1; then
    BALLAD_PULSE_DIR="$(mktemp -d "${TMPDIR:-/tmp}/ballad-pulse.XXXXXX")"
    XDG_RUNTIME_DIR="$BALLAD_PULSE_DIR" pulseaudio -n --daemonize=no --exit-idle-time=-1 \
      -L "module-native-protocol-unix auth-anonymous=1" \
      -L "module-null-sink sink_name=nullsink rate=48000" \
      -L module-always-sink >/dev/null 2>&1 &
    BALLAD_PULSE_PID=$!
    for _ in $(seq 1 50); do [ -S "$BALLAD_PULSE_DIR/pulse/native" ] && break; sleep 0.1; done
    if [ -S "$BALLAD_PULSE_DIR/pulse/native" ]; then
      export PULSE_SERVER="unix:$BALLAD_PULSE_DIR/pulse/native"
      # Low latency: with the default (about 2 s) the sink mixes in blocks that long and a new
      # stream waits up to a block before it is heard.
      pacat --playback --latency-msec=20 /dev/zero >/dev/null 2>&1 &
      BALLAD_PACAT_PID=$!
    else
      echo "PulseAudio did not start; audio tests run without a sound device" >&2
    fi
  fi
  start_test_postgres
}
stop_test_env() {
  stop_test_postgres
  [ -n "${BALLAD_PACAT_PID:-}" ] && kill "$BALLAD_PACAT_PID" 2>/dev/null
  [ -n "${BALLAD_PULSE_PID:-}" ] && kill "$BALLAD_PULSE_PID" 2>/dev/null
  [ -n "${BALLAD_PULSE_PID:-}" ] && wait "$BALLAD_PULSE_PID" 2>/dev/null
  [ -n "${BALLAD_PULSE_DIR:-}" ] && rm -rf "$BALLAD_PULSE_DIR"
  [ -n "${BALLAD_XVFB_PID:-}" ] && kill "$BALLAD_XVFB_PID" 2>/dev/null
  return 0
}

#!/usr/bin/env bash
# Starts a PulseAudio daemon with a null sink, so the game opens a real audio device and a test
# can record what it played from the sink's monitor. Run it with XDG_RUNTIME_DIR exported: the
# daemon puts its socket there, and every client (the tests, parec) must see the same folder.
# Exits non-zero when no sound server could be started; the real-audio test then skips.
# With --pid-file FILE, the process id of a daemon this run started is written there, so the
# caller can stop it (a sound server that was already running is left alone and not written).
set -uo pipefail

pid_file=""
if [ "${1:-}" = "--pid-file" ] && [ -n "${2:-}" ]; then pid_file=$2; fi

if ! command -v pulseaudio >/dev/null || ! command -v pactl >/dev/null; then
  echo "start-audio: pulseaudio or pactl is not installed" >&2
  exit 1
fi
if [ -z "${XDG_RUNTIME_DIR:-}" ]; then
  echo "start-audio: XDG_RUNTIME_DIR is not set" >&2
  exit 1
fi
mkdir -p "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"

if ! pactl info >/dev/null 2>&1; then
  pulseaudio -D --exit-idle-time=-1 --system=false --disallow-exit >/dev/null 2>&1 || true
  for _ in $(seq 1 50); do
    pactl info >/dev/null 2>&1 && break
    sleep 0.1
  done
  # The daemon notes its own id in its runtime folder.
  if [ -n "$pid_file" ] && [ -s "$XDG_RUNTIME_DIR/pulse/pid" ]; then
    tr -dc '0-9' < "$XDG_RUNTIME_DIR/pulse/pid" > "$pid_file"
  fi
fi
if ! pactl info >/dev/null 2>&1; then
  echo "start-audio: the PulseAudio daemon did not come up" >&2
  exit 1
fi

# A machine with no sound card has no sink at all: add a null one and play into it by default.
if ! pactl list short sinks | grep -q .; then
  pactl load-module module-null-sink sink_name=tumbleroll_null >/dev/null
fi
if pactl list short sinks | grep -q tumbleroll_null; then
  pactl set-default-sink tumbleroll_null
fi
echo "start-audio: sound server ready, default sink $(pactl get-default-sink 2>/dev/null || echo unknown)"

#!/usr/bin/env python3
"""Play-test tool: drives a city route in the real game window with key presses only.

Start the game with `--telemetry FILE` (one JSON line of the drive's state ten times a second), then

    python3 tools/keydrive.py --telemetry FILE [--display :N] [--log run.log]

The script reads the state, holds and releases W/S and A/D (and taps E, 1, 3, P, Return) through
xdotool, as a player at the keyboard would: it follows the route line, stops at red lights and behind
cars, parks square in every stop's bay, waits for the passengers, and drives on to the terminal. Dialogs
that ask for a press are answered with Return; with --click-dialogs the mouse presses their OK
buttons instead (for builds where a key does not close them). At the end it prints one line per figure
(`figure: value`) and exits 0 when the route was completed.
"""
import argparse
import json
import math
import os
import subprocess
import sys
import time

# Where the dialogs' OK buttons sit on the 1280x720 canvas (for --click-dialogs).
OK_TUTORIAL_DRIVE = (845, 254)
OK_FOLLOW = (640, 485)
OK_PARKING_HELP = (834, 558)

STEER_RATE, RETURN_RATE = 2.5, 4.0   # the game's easing of the steering keys, per second


class Keys:
    """Holds keys down and lets them go through xdotool; only changes are sent."""

    def __init__(self, display, window):
        self.env = dict(os.environ, DISPLAY=display)
        self.window = window
        self.down = set()
        self.sent = 0

    def run(self, *args):
        subprocess.run(["xdotool", *args], env=self.env, check=False,
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)

    def focus(self):
        self.run("windowfocus", self.window)
        time.sleep(0.5)

    def hold(self, wanted):
        wanted = set(wanted)
        up = self.down - wanted
        dn = wanted - self.down
        if up:
            self.run(*sum((["keyup", k] for k in sorted(up)), []))
        if dn:
            self.run(*sum((["keydown", k] for k in sorted(dn)), []))
        self.sent += len(up) + len(dn)
        self.down = wanted

    def tap(self, key, hold=0.08):
        self.run("keydown", key)
        time.sleep(hold)
        self.run("keyup", key)
        self.sent += 2

    def click(self, x, y, geometry):
        wx, wy, ww, wh = geometry
        sx, sy = wx + x * ww / 1280.0, wy + y * wh / 720.0
        self.run("mousemove", str(int(sx)), str(int(sy)), "mousedown", "1")
        time.sleep(0.12)
        self.run("mouseup", "1")
        self.run("mousemove", str(wx + ww - 2), str(wy + wh - 2))

    def release_all(self):
        self.hold(())


def find_window(display, name, timeout=60):
    env = dict(os.environ, DISPLAY=display)
    end = time.time() + timeout
    while time.time() < end:
        r = subprocess.run(["xdotool", "search", "--name", name], env=env, capture_output=True, text=True)
        ids = r.stdout.split()
        if ids:
            return ids[0]
        time.sleep(0.5)
    sys.exit(f"keydrive: no window named {name} on {display}")


def geometry(display, window):
    env = dict(os.environ, DISPLAY=display)
    r = subprocess.run(["xdotool", "getwindowgeometry", "--shell", window], env=env, capture_output=True, text=True)
    g = dict(line.split("=", 1) for line in r.stdout.split() if "=" in line)
    return int(g.get("X", 0)), int(g.get("Y", 0)), int(g.get("WIDTH", 1280)), int(g.get("HEIGHT", 720))


class Telemetry:
    """Reads the newest complete line of the telemetry file."""

    def __init__(self, path):
        self.path = path
        self.last = None

    def read(self):
        try:
            with open(self.path, "rb") as f:
                f.seek(0, os.SEEK_END)
                size = f.tell()
                f.seek(max(0, size - 8192))
                lines = f.read().split(b"\n")
        except OSError:
            return self.last
        for raw in reversed(lines):
            if not raw.strip():
                continue
            try:
                self.last = json.loads(raw)
                break
            except ValueError:
                continue
        return self.last


# ---- geometry on the ground (x, z); a bus faces (fx, fz); "right" of it is (-fz, fx) ----

def rel(bus, p):
    dx, dz = p[0] - bus["x"], p[1] - bus["z"]
    fx, fz = bus["fx"], bus["fz"]
    return dx * fx + dz * fz, dx * -fz + dz * fx   # ahead, right


def along(path, dist):
    """The point `dist` metres along a polyline (its end when shorter)."""
    for a, b in zip(path, path[1:]):
        seg = math.dist(a, b)
        if seg >= dist and seg > 1e-6:
            t = dist / seg
            return (a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t)
        dist -= seg
    return path[-1]


def length(path):
    return sum(math.dist(a, b) for a, b in zip(path, path[1:]))


def bend_ahead(path, heading, horizon=60.0, step=4.0):
    """How far the line ahead turns away from the bus's heading (degrees, the most within `horizon`
    metres) and where that turn begins (metres ahead). The lanes round their corners with short legs, so
    the bend is read from the line's direction along it, not from single corners."""
    worst, start, d = 0.0, horizon, step
    while d <= horizon:
        a, b = along(path, d - step), along(path, d)
        dx, dz = b[0] - a[0], b[1] - a[1]
        le = math.hypot(dx, dz)
        if le > 0.5:
            c = max(-1.0, min(1.0, (dx * heading[0] + dz * heading[1]) / le))
            ang = math.degrees(math.acos(c))
            if ang > 25 and start == horizon:
                start = d - step
            worst = max(worst, ang)
        d += step
    return worst, start


def turn_ahead(path, horizon):
    """Largest change of direction (degrees) at a corner within `horizon` metres, and how far it is."""
    worst, at, run = 0.0, horizon, 0.0
    for i in range(1, len(path) - 1):
        run += math.dist(path[i - 1], path[i])
        if run > horizon:
            break
        a = (path[i][0] - path[i - 1][0], path[i][1] - path[i - 1][1])
        b = (path[i + 1][0] - path[i][0], path[i + 1][1] - path[i][1])
        la, lb = math.hypot(*a), math.hypot(*b)
        if la < 0.5 or lb < 0.5:
            continue
        c = max(-1.0, min(1.0, (a[0] * b[0] + a[1] * b[1]) / (la * lb)))
        ang = math.degrees(math.acos(c))
        if ang > worst:
            worst, at = ang, run
    return worst, at


class Driver:
    def __init__(self, keys, tel, args):
        self.keys, self.tel, self.args = keys, tel, args
        self.steer = 0.0            # our model of the game's eased steering input
        self.last = time.time()
        self.stuck_since = None
        self.reverse_until = 0
        self.events = []
        self.stop_started = {}      # stop index -> wall time the approach began
        self.made = []
        self.current_stop = None
        self.approach_wall = time.time()
        self.approach_game = None
        self.log_at = 0
        self.logf = open(args.log, "a") if args.log else None
        self.dialog_tried = {}
        self.backoff = None          # (steer key, wall time it ends) while backing out of a bay to square up
        self.askew_since = None
        self.backoffs = 0
        self.seen_t = None
        self.car_wait = None

    def log(self, msg):
        line = f"{time.strftime('%H:%M:%S')} {msg}"
        print(line, flush=True)
        if self.logf:
            self.logf.write(line + "\n")
            self.logf.flush()

    # -- dialogs and set-up presses --
    def answer(self, name, pos, geom):
        now = time.time()
        tries = self.dialog_tried.get(name, 0)
        if now - self.dialog_tried.get(name + "@", 0) < 1.0:
            return
        self.dialog_tried[name + "@"] = now
        self.dialog_tried[name] = tries + 1
        if self.args.click_dialogs or tries >= 3:
            self.log(f"dialog {name}: mouse on OK (try {tries + 1})")
            self.keys.click(*pos, geom)
        else:
            self.log(f"dialog {name}: Return (try {tries + 1})")
            self.keys.tap("Return")

    def _backing(self, bus, stop, now):
        """Backs out of the bay a few metres (R and W, steering so the nose swings towards square)."""
        key, until, from_ax = self.backoff
        sx, sz, sfx, sfz = stop["x"], stop["z"], stop["fx"], stop["fz"]
        ax = (bus["x"] - sx) * sfx + (bus["z"] - sz) * sfz
        if now < until and ax > from_ax - self.args.backoff_metres:
            self.keys.hold({"w", key} if key else {"w"})
            return
        self.keys.release_all()
        self.keys.tap("s", 0.4)
        self.keys.tap("1", 0.12)
        self.backoff = None
        return

    def step(self, d, geom):
        now = time.time()
        dt, self.last = min(0.2, now - self.last), now
        bus, stop = d.get("bus"), d.get("stop")
        # A fresh line tells the steering the bus really has; between lines the model carries on.
        if bus and d["t"] != self.seen_t:
            self.seen_t = d["t"]
            self.steer = bus.get("steer", self.steer)
        if not bus:
            self.keys.release_all()
            return
        if d.get("help"):
            self.keys.release_all()
            self.answer("parking help", OK_PARKING_HELP, geom)
            return
        self.dialog_tried.pop("parking help", None)   # the next page counts its tries afresh
        tut = d.get("tutorial")
        for name, stage in (("tutorial drive", "DriveNow"), ("follow arrows", "FollowDirection")):
            if tut != stage:
                self.dialog_tried.pop(name, None)
        if tut == "DriveNow":
            self.answer("tutorial drive", OK_TUTORIAL_DRIVE, geom)
        elif tut == "FollowDirection":
            self.answer("follow arrows", OK_FOLLOW, geom)
        if d.get("scale", 1) == 0:
            self.keys.release_all()
            return
        if not bus["control"]:
            self.keys.release_all()
            self.steer = 0.0
            self.stuck_since = None
            return
        if not bus["engine"]:
            self.keys.release_all()
            self.log("engine: E")
            self.keys.tap("e", 0.15)
            time.sleep(0.3)
            return
        if stop and not stop.get("parked") and self.backoff:
            self._backing(bus, stop, now)
            return
        if now < self.reverse_until:
            self.keys.hold({"w"})
            return
        if bus["gear"] != 0:
            # The gearbox takes D only once the bus has (nearly) stopped rolling backwards: brake first.
            if abs(bus.get("kmh", 0)) > 2:
                self.keys.hold({"s"})
                return
            self.keys.release_all()
            self.log(f"gear {bus['gear']} -> D: 1")
            self.keys.tap("1", 0.12)
            return
        if not stop or stop.get("parked"):
            self.keys.hold({"s"})
            return

        if self.current_stop != stop.get("index"):
            self.current_stop = stop.get("index")
            self.approach_wall, self.approach_game = now, d["t"]
            self.log(f"next: {stop['name']} ({stop.get('index')}/{stop.get('count')}) terminal={stop['terminal']}")

        kmh, v = bus["kmh"], bus["v"]
        front = tuple(bus["front"])
        line = [tuple(p) for p in d.get("line") or []]
        path = [front] + line[1:] if len(line) >= 2 else [front, (stop["x"], stop["z"])]
        to_stop = length(path)
        sx, sz, sfx, sfz = stop["x"], stop["z"], stop["fx"], stop["fz"]
        # How far the bus's centre is from the bay's centre along the bay, and across it.
        ax = (bus["x"] - sx) * sfx + (bus["z"] - sz) * sfz      # >0: past the centre
        cx = (bus["x"] - sx) * -sfz + (bus["z"] - sz) * sfx     # >0: right of the bay's axis
        near_bay = math.hypot(bus["x"] - sx, bus["z"] - sz) < self.args.bay_approach and ax < 4 and \
            (bus["fx"] * sfx + bus["fz"] * sfz) > 0.7

        herr = math.degrees(math.atan2(bus["fx"] * sfz - bus["fz"] * sfx, bus["fx"] * sfx + bus["fz"] * sfz))
        # Standing in the bay but not square (or past it): back out a few metres, steering so the nose
        # swings towards the bay's heading, and come in again.
        stuck_in_bay = near_bay and abs(v) < 0.3 and not stop.get("square") and abs(ax) < 5 and abs(cx) < 2.5
        overshot = abs(v) < 0.3 and 3 < ax < 9 and abs(cx) < 2.5
        if stuck_in_bay or overshot:
            self.askew_since = self.askew_since or now
            if now - self.askew_since > 1.0:
                self.askew_since = None
                self.backoffs += 1
                # Reversing, the nose swings the way opposite to the wheels.
                key = "d" if herr < -1.5 else "a" if herr > 1.5 else None
                self.log(f"backing off to square up: deg {bus.get('deg')}/{stop['deg']}, ax={ax:.1f} cx={cx:.1f}, steer {key}")
                self.keys.release_all()
                self.keys.tap("3", 0.12)
                self.backoff = (key, now + 8, ax)
                return
        else:
            self.askew_since = None

        # ---- steering: pure pursuit; in the last stretch on the bay's own axis ----
        # Pure pursuit about the fixed axle (the point the bus turns about): it holds a 12 m bus to the
        # line round corners instead of cutting them.
        rear = tuple(bus.get("rear") or (bus["x"], bus["z"]))
        # (measured from the axle, so it always reaches past the nose)
        body = math.dist(rear, front)
        look = body + max(4.0, min(10.0, 2.0 + abs(v) * 1.0))
        if near_bay:
            look = body + 4.0
            # Aim along the bay's axis, ahead of where the axle stands on it.
            rax = (rear[0] - sx) * sfx + (rear[1] - sz) * sfz
            t = rax + look
            target = (sx + sfx * t, sz + sfz * t)
        else:
            target = along([rear, front] + line[1:], look)
        ahead, right = rel({"x": rear[0], "z": rear[1], "fx": bus["fx"], "fz": bus["fz"]}, target)
        dist = max(1.0, math.hypot(ahead, right))
        curvature = 2.0 * right / (dist * dist)
        wheel = math.degrees(math.atan(curvature * bus.get("wheelbase", 6.0)))
        lock = max(2.0, bus.get("maxSteer", 38.0))
        want = max(-1.0, min(1.0, wheel / lock))
        if near_bay:
            # Square to the kerb: the stop counts whole degrees inside a narrow window; lean on the
            # heading error too so the bus ends up parallel, not merely on the line.
            want = max(-1.0, min(1.0, want + herr / lock * 0.5))
        band = 0.05   # the model of the eased steering makes short pulses meaningful
        if want > self.steer + band:
            steer_keys = {"d"}
        elif want < self.steer - band:
            steer_keys = {"a"}
        else:
            steer_keys = set()
        # Model the game's easing so pulses match what the bus gets.
        key = 1 if "d" in steer_keys else -1 if "a" in steer_keys else 0
        if key == 0:
            step = RETURN_RATE * dt
            self.steer = 0.0 if abs(self.steer) <= step else self.steer - math.copysign(step, self.steer)
        else:
            rate = RETURN_RATE if key * self.steer < 0 else STEER_RATE
            self.steer = max(-1.0, min(1.0, self.steer + key * rate * dt))

        # ---- speed ----
        target_kmh = self.args.cruise
        # (the line's last leg steps sideways into the bay; that is no corner to slow for)
        # and the first leg is the route line's step from the nose onto the lane)
        corners = line[1:-1] if len(line) > 3 else line
        ang, at = bend_ahead([front] + corners, (bus["fx"], bus["fz"])) if corners else (0.0, 60.0)
        if ang > 25:
            corner = 10 if ang > 60 else 18
            target_kmh = min(target_kmh, corner + max(0, at - 10) * 0.5)
        if abs(want) > 0.6:
            target_kmh = min(target_kmh, 18)
        reason = "cruise"
        # The stop: slow down along the line, creep into the bay, stand still at its centre.
        stop_left = to_stop if not near_bay else -ax
        brake_hard = False
        if stop_left < 60:
            t2 = max(4.0, math.sqrt(max(0.0, 2 * 0.6 * max(0, stop_left - 1))) * 3.6)
            if near_bay:
                t2 = min(t2, 14.0 if stop_left > 15 else 8.0)
            if t2 < target_kmh:
                target_kmh, reason = t2, "stop"
            if near_bay and abs(cx) < 1.2 and stop_left < 1.5:
                target_kmh, reason, brake_hard = 0, "in bay", True
        sig = d.get("signal")
        if sig and sig["state"] in ("Red", "Yellow") and stop_left > sig["d"] + 3:
            ds = sig["d"] - 2.0
            need = (v * v) / (2 * max(0.5, ds)) if ds > 0 else 99
            if sig["state"] == "Red" or need < 2.5:
                t3 = math.sqrt(max(0.0, 2 * 1.2 * max(0, ds - 1))) * 3.6
                if t3 < target_kmh:
                    target_kmh, reason = t3, "light"
                if ds < 3:
                    brake_hard = True
        car = d.get("car")
        if car is not None:
            gap = car - 4.0
            t4 = max(0.0, gap) * 1.2 * 3.6 / 2
            if t4 < target_kmh:
                target_kmh, reason = t4, "car"
            if gap < 3:
                brake_hard = True
        # Nose to nose with a car that waits for the bus (in a junction): back off a few metres.
        if reason == "car" and abs(v) < 0.2:
            self.car_wait = self.car_wait or now
            if now - self.car_wait > 8:
                self.car_wait = None
                self.log("waiting on a car that waits on us: backing off")
                self.keys.release_all()
                self.keys.tap("3", 0.12)
                self.keys.hold({"w"})
                time.sleep(2.5)
                self.keys.release_all()
                self.keys.tap("s", 0.5)
                self.keys.tap("1", 0.12)
                return
        else:
            self.car_wait = None
        pedal = set()
        if brake_hard or kmh > target_kmh + 4:
            pedal = {"s"}
        elif kmh < target_kmh - 1.5:
            pedal = {"w"}
        # Stuck against something: back off a few metres.
        if "w" in pedal and abs(v) < 0.3:
            self.stuck_since = self.stuck_since or now
            if now - self.stuck_since > 6:
                self.log("stuck: backing off")
                self.keys.release_all()
                self.keys.tap("3", 0.12)
                self.reverse_until = now + 4
                self.keys.hold({"w"})
                time.sleep(4)
                self.keys.release_all()
                self.keys.tap("s", 0.8)
                self.keys.tap("1", 0.12)
                self.stuck_since = None
                return
        else:
            self.stuck_since = None
        self.keys.hold(pedal | steer_keys)
        if now - self.log_at > 2:
            self.log_at = now
            self.log(f"t={d['t']:.0f} {reason:6s} kmh={kmh:4.1f}/{target_kmh:4.1f} stop={stop_left:6.1f}m ax={ax:5.1f} cx={cx:4.1f} "
                     f"deg={bus.get('deg')}/{stop['deg']} want={want:+.2f} keys={''.join(sorted(pedal | steer_keys))} "
                     f"fines={d['fines']} health={d['health']}")


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    ap.add_argument("--telemetry", required=True)
    ap.add_argument("--display", default=os.environ.get("DISPLAY", ":0"))
    ap.add_argument("--window", default="Trovenna")
    ap.add_argument("--log")
    ap.add_argument("--cruise", type=float, default=32.0, help="km/h on open road (the limit is 60)")
    ap.add_argument("--bay-approach", type=float, default=60.0, help="metres from a bay where the bay's axis is followed")
    ap.add_argument("--backoff-metres", type=float, default=7.0, help="how far to back out of a bay to square up")
    ap.add_argument("--click-dialogs", action="store_true", help="press dialogs' OK with the mouse, not Return")
    ap.add_argument("--max-minutes", type=float, default=25)
    args = ap.parse_args()

    window = find_window(args.display, args.window)
    keys = Keys(args.display, window)
    keys.focus()
    tel = Telemetry(args.telemetry)
    drv = Driver(keys, tel, args)
    start_wall = time.time()
    first = None
    parked_seen = set()
    geom, geom_at = None, 0
    try:
        while time.time() - start_wall < args.max_minutes * 60:
            d = tel.read()
            if not d or "bus" not in d:
                time.sleep(0.1)
                continue
            first = first or d
            stop = d.get("stop") or {}
            if stop.get("parked") and stop.get("index") not in parked_seen:
                parked_seen.add(stop.get("index"))
                wall = time.time() - drv.approach_wall
                game = d["t"] - (drv.approach_game or d["t"])
                drv.made.append((stop.get("index"), stop.get("name"), wall, game))
                drv.log(f"PARKED at {stop.get('name')} ({stop.get('index')}/{stop.get('count')}): "
                        f"{wall:.1f} s wall, {game:.1f} s game since the last stop; deg {d['bus'].get('deg')}/{stop['deg']}")
            if d.get("done"):
                drv.log("route completed: result screen is up")
                break
            if time.time() - geom_at > 5:
                geom, geom_at = geometry(args.display, window), time.time()
            drv.step(d, geom)
            time.sleep(0.04)
    finally:
        keys.release_all()
    d = tel.read() or {}
    stop = d.get("stop") or {}
    total = stop.get("count", 0)
    print(f"route_completed: {bool(d.get('done'))}")
    print(f"stops_made: {len(drv.made)} of {total}")
    for idx, name, wall, game in drv.made:
        print(f"stop_{idx}: {wall:.1f} s wall, {game:.1f} s game  ({name})")
    print(f"fines: {d.get('fines')}")
    print(f"health: {d.get('health')}")
    print(f"collisions: {d.get('collisions')}")
    print(f"trip_time: {d.get('trip', 0):.1f} s game")
    print(f"wall_time: {time.time() - start_wall:.1f} s")
    print(f"key_events: {keys.sent}")
    print(f"backoffs: {drv.backoffs}")
    return 0 if d.get("done") else 1


if __name__ == "__main__":
    sys.exit(main())

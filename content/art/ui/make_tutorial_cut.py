#!/usr/bin/env python3
"""Draws the frames of the cutting tutorial clip (tutorial_cut/frame_NN.svg): a finger swipes across the rope a
bad guy hangs from, the rope parts and he drops onto the spikes. Built from the game's own art so it matches the
sprites. Run from this folder: python3 make_tutorial_cut.py"""
import math, os, re, sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "skins"))
import make_skins  # noqa: E402

ART = os.path.join(HERE, "..")
O = "#1d1b2a"
W, H = 540, 400
FRAMES = 16


def inner(rel):
    with open(os.path.join(ART, rel + ".svg")) as f:
        svg = f.read()
    return re.sub(r"<svg[^>]*>", "", svg, count=1).replace("</svg>", "").strip()


def rope(x1, y1, x2, y2):
    d = f"M{x1:.1f},{y1:.1f} L{x2:.1f},{y2:.1f}"
    return (f'<path d="{d}" stroke="{O}" stroke-width="10" stroke-linecap="round"/>'
            f'<path d="{d}" stroke="#c99a5b" stroke-width="5" stroke-linecap="round"/>')


BADGUY = make_skins.preview("default", "badguy", "face_scared", arms=-160, arms_behind=True)


def frame(i):
    parts = [f'<rect x="0" y="0" width="{W}" height="{H}" fill="#c9eefc"/>']
    parts += [f'<g transform="translate({x},340)">{inner("hazards/spikes_strip")}</g>' for x in range(-20, W, 100)]
    parts.append(f'<g transform="translate(240,-8)">{inner("objects/hook")}</g>')
    hook = (270, 92)
    hands_y = 150  # where his raised hands hold the rope
    cut_y = 122
    if i < 8:
        # Hanging still; the finger swipes from the left across the rope at cut_y.
        parts.append(rope(hook[0], hook[1], 270, hands_y))
        parts.append(f'<g transform="translate(200,{hands_y - 35})">{BADGUY}</g>')
        t = i / 7
        fx = 60 + t * 380
        if i >= 2:
            x0 = max(60, fx - 220)
            parts.append(f'<path d="M{x0:.0f},{cut_y} L{fx:.0f},{cut_y}" stroke="#ffffff" stroke-width="14" stroke-linecap="round" opacity="0.75"/>')
        parts.append(f'<g transform="translate({fx - 34:.0f},{cut_y - 8})">{inner("ui/icons/pointer")}</g>')
    else:
        # Cut: the top piece swings on the hook, he drops with the lower piece.
        t = (i - 8) / (FRAMES - 9)
        drop = 150 * t * t
        angle = 35 * t
        parts.append(rope(hook[0], hook[1], 270 + 14 * math.sin(t * 3), cut_y - 4))
        y = hands_y - 35 + drop
        parts.append(f'<g transform="rotate({angle:.1f},270,{y + 110:.1f})">' + rope(270, cut_y + 6 + drop, 270, hands_y + drop)
                     + f'<g transform="translate(200,{y:.1f})">{BADGUY}</g></g>')
        if i < 11:
            parts.append(f'<g transform="translate(250,{cut_y - 20})">{inner("effects/sparkle")}</g>')
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">\n'
            f'  <!-- cutting tutorial, frame {i + 1} of {FRAMES}; built by make_tutorial_cut.py -->\n  ' + "\n  ".join(parts) + "\n</svg>\n")


out = os.path.join(HERE, "tutorial_cut")
os.makedirs(out, exist_ok=True)
for i in range(FRAMES):
    with open(os.path.join(out, f"frame_{i:02d}.svg"), "w") as f:
        f.write(frame(i))

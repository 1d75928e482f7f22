#!/usr/bin/env python3
"""Builds comic_chest.svg, the three-panel comic the third chest shows, from the game's own art (the boy, the
chest, hooks, platforms and spikes), so it always matches the sprites. Run from this folder: python3 make_comic.py"""
import os, re

HERE = os.path.dirname(os.path.abspath(__file__))
ART = os.path.join(HERE, "..")
O = "#1d1b2a"


def inner(rel):
    with open(os.path.join(ART, rel + ".svg")) as f:
        svg = f.read()
    return re.sub(r"<svg[^>]*>", "", svg, count=1).replace("</svg>", "").strip()


def put(rel, x, y, s=1.0, rot=0.0, cx=0.0, cy=0.0, mirror=False):
    """Places a sprite with its top-left at (x, y), scaled by s; rot turns it about (cx, cy) in its own units."""
    t = f"translate({x},{y}) scale({s})"
    if mirror:
        t += f" translate({2 * cx},0) scale(-1,1)"
    if rot:
        t += f" rotate({rot},{cx},{cy})"
    return f'<g transform="{t}">{inner(rel)}</g>'


def rope(points, colour="#c99a5b"):
    d = "M" + " L".join(f"{x},{y}" for x, y in points)
    return (f'<path d="{d}" fill="none" stroke="{O}" stroke-width="11" stroke-linecap="round" stroke-linejoin="round"/>'
            f'<path d="{d}" fill="none" stroke="{colour}" stroke-width="6" stroke-linecap="round" stroke-linejoin="round"/>')


def panel(y, sky, body):
    # Panels are 780 x 460 at x 20; the outline is drawn last, over the picture.
    frame = f'<rect x="20" y="{y}" width="780" height="460" rx="26"'
    return (f'{frame} fill="{sky}"/>'
            f'<g transform="translate(20,{y})">{body}</g>'
            f'{frame} fill="none" stroke="{O}" stroke-width="10"/>')


def spikes(y, x0=0, n=8, s=1.0):
    return "".join(put("hazards/spikes_strip", x0 + i * 100 * s, y, s) for i in range(n))


def ground(x0, y, n):
    return "".join(put("objects/platform", x0 + i * 100, y) for i in range(n))


def sparkle(x, y, s=1.0):
    return put("effects/sparkle", x, y, s)


def exclaim(x, y):
    return (f'<path d="M{x},{y} L{x + 26},{y} L{x + 19},{y + 62} L{x + 7},{y + 62} Z" fill="#ffc93c" stroke="{O}" stroke-width="5" stroke-linejoin="round"/>'
            f'<circle cx="{x + 13}" cy="{y + 82}" r="10" fill="#ffc93c" stroke="{O}" stroke-width="5"/>')


BOY = "skins/previews/default"

# 1: a chest hangs from a hook over the spikes; the boy spots it from his ledge.
p1 = (spikes(400, 0, 8, 0.975) + ground(0, 330, 3) + put("objects/platform_end", 290, 330)
      + put("objects/hook", 520, -6, 1.2) + rope([(556, 95), (556, 205)])
      + put("ui/icons/chest_closed", 480, 195, 1.6) + sparkle(650, 180) + sparkle(455, 250, 0.7)
      + put(BOY, 90, 110, 1.0) + exclaim(230, 60))

# 2: he ties himself to a hook and swings out across the spikes.
p2 = (spikes(400, 0, 8, 0.975) + ground(0, 330, 2) + put("objects/hook", 330, -6, 1.2)
      + rope([(366, 95), (470, 250)]) + put("objects/hook", 600, -6, 1.2) + rope([(636, 95), (636, 205)])
      + put("ui/icons/chest_closed", 560, 195, 1.6)
      + put(BOY, 390, 150, 1.0, rot=-30, cx=70, cy=100)
      + '<path d="M250,250 Q300,300 360,310 M230,290 Q280,330 340,340" fill="none" stroke="#ffffff" stroke-width="8" stroke-linecap="round" opacity="0.8"/>')

# 3: safe on the far ledge, the chest bursts open with coins.
coins = "".join(put("ui/icons/coin", x, y, s) for x, y, s in [(430, 40, 0.8), (520, 10, 0.9), (610, 50, 0.75), (470, 120, 0.6), (600, 130, 0.65)])
p3 = (spikes(400, 0, 3) + ground(280, 330, 5) + put("objects/platform_end", 262, 330, mirror=True, cx=13)
      + put("ui/icons/chest_open", 440, 170, 1.7) + coins + sparkle(400, 90) + sparkle(690, 110, 0.8) + sparkle(560, 0, 0.6)
      + put(BOY, 300, 120, 1.0))

svg = ('<svg xmlns="http://www.w3.org/2000/svg" width="820" height="1480" viewBox="0 0 820 1480">\n'
       '  <!-- the chest comic: a chest over the spikes, a swing on a rope, coins on the far ledge; built by make_comic.py -->\n'
       '  <rect x="0" y="0" width="820" height="1480" fill="#fff4df"/>\n'
       f'  {panel(20, "#c9eefc", p1)}\n  {panel(510, "#ffe7b8", p2)}\n  {panel(1000, "#d9f5c9", p3)}\n</svg>\n')
with open(os.path.join(HERE, "comic_chest.svg"), "w") as f:
    f.write(svg)

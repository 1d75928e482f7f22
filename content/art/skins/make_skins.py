#!/usr/bin/env python3
"""Builds the character-skin outfits from the people's own limb art: each skin recolours the clothes and hair of
the boy, the girl and the bad guy (skin tones and outlines stay) and puts its emblem on the chest.
Run from this folder after changing a limb or a palette:  python3 make_skins.py"""
import os, re

HERE = os.path.dirname(os.path.abspath(__file__))
PEOPLE = os.path.join(HERE, "..", "characters")
PARTS = ["torso", "head", "upper_arm", "lower_arm", "upper_leg", "lower_leg"]

# The clothes and hair colours of each person, by role (see content/art/README.md).
ROLES = {
    "boy": {"#e5493a": "main", "#bf3429": "main_shade", "#3e63b0": "second", "#2f4c8c": "second_shade",
            "#7b4a2a": "hair", "#5c3419": "hair_shade", "#9c6840": "hair_light", "#f6f1e7": "sole"},
    "girl": {"#f0609a": "main", "#c94478": "main_shade", "#7b5cc4": "second", "#5f45a0": "second_shade",
             "#b5482b": "hair", "#8e3520": "hair_shade", "#d2683f": "hair_light", "#f6f1e7": "sole", "#dfe0ea": "sole"},
    # The robber keeps the light stripes of his jumper (and his mask), so he still reads as the one to drop.
    "badguy": {"#2c2a3a": "main", "#3a384c": "second_shade",
               "#4d4b60": "second", "#34324a": "hair", "#2a2838": "hair_shade", "#4a4766": "hair_light",
               "#52301f": "second_shade", "#6b4230": "second"},
}

SKINS = {
    "snowy": {"main": "#f4f6fb", "main_shade": "#cfd6e6", "second": "#9fb4d8", "second_shade": "#7e93ba",
              "hair": "#f2e2b8", "hair_shade": "#d6c08e", "hair_light": "#fff6dc", "sole": "#8fd3ff", "stripe": "#8fd3ff"},
    "shadow": {"main": "#3a3850", "main_shade": "#2a283c", "second": "#2c2a3a", "second_shade": "#211f2e",
               "hair": "#2a2838", "hair_shade": "#1f1d2b", "hair_light": "#4a4766", "sole": "#e5493a", "stripe": "#e5493a"},
    "kiwi": {"main": "#7ccf4e", "main_shade": "#58a838", "second": "#8a5a34", "second_shade": "#6b4428",
             "hair": "#5c3419", "hair_shade": "#3e2210", "hair_light": "#7b4a2a", "sole": "#ffc93c", "stripe": "#ffc93c"},
    "blueguy": {"main": "#3fa4f0", "main_shade": "#2a78c2", "second": "#27407a", "second_shade": "#1c2f5c",
                "hair": "#1d3f7a", "hair_shade": "#142d59", "hair_light": "#3463a8", "sole": "#ffffff", "stripe": "#ffffff"},
    "pumpkin": {"main": "#ff8a1f", "main_shade": "#d9650f", "second": "#5b3a8a", "second_shade": "#432a68",
                "hair": "#2c2a3a", "hair_shade": "#1f1d2b", "hair_light": "#4a4766", "sole": "#6cc04a", "stripe": "#2c2a3a"},
}

O = "#1d1b2a"
# Chest emblems, centred on (26, 27) of the 52x66 torso.
EMBLEMS = {
    "snowy": f'<g stroke="#5fb8ef" stroke-width="2.6" stroke-linecap="round"><path d="M26,19 L26,35 M19,23 L33,31 M19,31 L33,23"/>'
             f'<path d="M23.5,19.5 L26,22 L28.5,19.5 M23.5,34.5 L26,32 L28.5,34.5" fill="none"/></g>',
    "shadow": f'<path d="M18,22 L34,22 L26,33 Z" fill="#e5493a" stroke="{O}" stroke-width="2.2" stroke-linejoin="round"/>',
    "kiwi": f'<circle cx="26" cy="27" r="8.5" fill="#8a5a34" stroke="{O}" stroke-width="2.2"/><circle cx="26" cy="27" r="6.2" fill="#a8e06a"/>'
            f'<circle cx="26" cy="27" r="2.2" fill="#fff6dc"/><g fill="{O}"><circle cx="26" cy="22.6" r="0.9"/><circle cx="30" cy="25" r="0.9"/>'
            f'<circle cx="30" cy="29.2" r="0.9"/><circle cx="26" cy="31.4" r="0.9"/><circle cx="22" cy="29.2" r="0.9"/><circle cx="22" cy="25" r="0.9"/></g>',
    "blueguy": f'<path d="M17,26 Q21.5,21 26,26 Q30.5,31 35,26" fill="none" stroke="#ffffff" stroke-width="3" stroke-linecap="round"/>'
               f'<path d="M17,31 Q21.5,26 26,31 Q30.5,36 35,31" fill="none" stroke="#ffffff" stroke-width="3" stroke-linecap="round" opacity="0.7"/>',
    "pumpkin": f'<path d="M19,24 L23,20 L24,25 Z M33,24 L29,20 L28,25 Z" fill="{O}"/><path d="M19,28 L22,31 L24,29 L26,32 L28,29 L30,31 L33,28 Q26,36 19,28 Z" fill="{O}"/>',
}

STAR = re.compile(r'\s*<path d="M26,19 L28\.6[^>]*/>')


def recolour(svg, roles, palette):
    def swap(m):
        role = roles.get(m.group(0).lower())
        return palette.get(role, m.group(0)) if role else m.group(0)
    return re.sub(r"#[0-9a-fA-F]{6}", swap, svg)


def main():
    for skin, palette in SKINS.items():
        for person, roles in ROLES.items():
            out = os.path.join(HERE, skin, person)
            os.makedirs(out, exist_ok=True)
            for part in PARTS:
                with open(os.path.join(PEOPLE, person, part + ".svg")) as f:
                    svg = f.read()
                svg = svg.replace("<!-- ", f"<!-- {skin} skin: ", 1)
                svg = recolour(STAR.sub("", svg), roles, palette)
                if part == "torso":
                    # The emblem goes before the closing outline so the outline stays on top.
                    last = svg.rfind("<path")
                    svg = svg[:last] + EMBLEMS[skin] + "\n  " + svg[last:]
                with open(os.path.join(out, part + ".svg"), "w") as f:
                    f.write(svg)


if __name__ == "__main__":
    main()


# ---- shop previews: the boy standing in each skin, and a stretch of each rope ----

def inner(path):
    """The drawing of an SVG file without its outer element, to place inside a group."""
    with open(path) as f:
        svg = f.read()
    svg = re.sub(r"<svg[^>]*>", "", svg, count=1)
    return svg.replace("</svg>", "").strip()


def part(skin, name, person="boy"):
    if skin == "default" or name in ("hand",):
        return os.path.join(PEOPLE, person, name + ".svg")
    return os.path.join(HERE, skin, person, name + ".svg")


def g(content, x, y, mirror_axis=None, rotate=None):
    t = f"translate({x},{y})"
    if rotate:
        t = f"rotate({rotate[0]},{rotate[1]},{rotate[2]}) " + t
    if mirror_axis is not None:
        t = f"matrix(-1,0,0,1,{2 * mirror_axis},0) " + t
    return f'<g transform="{t}">{content}</g>'


def preview(skin, person="boy", mood="face_happy", arms=22, arms_behind=False):
    """The person standing, drawn as one picture (the shop's preview, the tutorial clip)."""
    # Torso at (44,82): neck (70,87), shoulders (54,96) and (86,96), hips (60,136) and (80,136).
    torso, head = inner(part(skin, "torso", person)), inner(part(skin, "head", person))
    ua, la, hand = inner(part(skin, "upper_arm", person)), inner(part(skin, "lower_arm", person)), inner(part(skin, "hand", person))
    ul, ll = inner(part(skin, "upper_leg", person)), inner(part(skin, "lower_leg", person))
    own = os.path.join(PEOPLE, person, mood + ".svg")
    face = inner(own if os.path.exists(own) else os.path.join(PEOPLE, "faces", mood + ".svg"))
    eye, pupil = inner(os.path.join(PEOPLE, "faces", "eye_white.svg")), inner(os.path.join(PEOPLE, "faces", "pupil.svg"))

    def arm(shoulder_x, mirror, angle):
        a = g(ua, shoulder_x - 12, 84) + g(la, shoulder_x - 11, 113) + g(hand, shoulder_x - 17, 143)
        return f'<g transform="rotate({angle},{shoulder_x},96)">' + (g(a, 0, 0, mirror_axis=shoulder_x) if mirror else a) + "</g>"

    def leg(hip_x, mirror):
        l = g(ul, hip_x - 14, 122) + g(ll, hip_x - 24, 151)
        return g(l, 0, 0, mirror_axis=hip_x) if mirror else l

    head_x = {"boy": 37, "girl": 25, "badguy": 33}[person]
    body = [arm(54, True, arms), leg(60, True), leg(80, False), g(torso, 44, 82), g(head, head_x, 26),
            g(face, 70 - 24, 26 + 40 - 22), g(eye, 60 - 10, 63 - 11), g(eye, 80 - 10, 63 - 11),
            g(pupil, 61 - 4.5, 64 - 4.5), g(pupil, 81 - 4.5, 64 - 4.5)]
    if skin != "default":
        body.append(g(inner(os.path.join(HERE, skin, "hat.svg")), 20, 3))
    near = arm(86, False, -arms)
    if arms_behind:
        body.insert(1, near)  # raised arms pass behind the head
    else:
        body.append(near)
    return "\n  ".join(body)


def preview_svg(skin):
    return ('<svg xmlns="http://www.w3.org/2000/svg" width="140" height="216" viewBox="0 0 140 216">\n'
            f'  <!-- shop preview of the {skin} skin, built by make_skins.py from the boy\'s art -->\n  '
            + preview(skin) + "\n</svg>\n")


def rope_preview(name):
    tile = inner(os.path.join(HERE, "..", "ropes", f"rope_{name}.svg"))
    tiles = "".join(g(tile, 32 * i, 3) for i in range(5))
    return ('<svg xmlns="http://www.w3.org/2000/svg" width="160" height="20" viewBox="0 0 160 20">\n'
            f'  <!-- shop preview of the {name} rope: five tiles in a row -->\n  {tiles}\n</svg>\n')


def previews():
    out = os.path.join(HERE, "previews")
    os.makedirs(out, exist_ok=True)
    for skin in ["default"] + list(SKINS):
        with open(os.path.join(out, f"{skin}.svg"), "w") as f:
            f.write(preview_svg(skin))
    for rope in ["hemp", "striped", "nylon", "gold", "chain", "neon", "candy"]:
        with open(os.path.join(out, f"rope_{rope}.svg"), "w") as f:
            f.write(rope_preview(rope))


if __name__ == "__main__":
    previews()

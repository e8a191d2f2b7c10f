#!/usr/bin/python3
"""Draws the launcher's built-in art (run once; the PNGs are committed). Needs python3-pil and python3-numpy."""
import math, os, random
import numpy as np
from PIL import Image, ImageDraw, ImageFilter, ImageFont

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "App", "Resources")
UI = os.path.join(ROOT, "UI", "Launcher")
FX = os.path.join(ROOT, "Effect", "ui_login")
UUI = os.path.join(ROOT, "UUI", "Launcher")
FONT_CJK = os.path.join(ROOT, "Fonts", "DroidSansFallback.ttf")
FONT_LATIN = os.path.join(ROOT, "Fonts", "DejaVuSans.ttf")
for d in (UI, FX, UUI):
    os.makedirs(d, exist_ok=True)
random.seed(7)

def save(img, folder, name):
    img.save(os.path.join(folder, name + ".png"), optimize=True)

def vgrad(w, h, stops):
    """Vertical gradient through (t, (r,g,b)) stops."""
    t = np.linspace(0, 1, h)[:, None]
    out = np.zeros((h, w, 3))
    for c in range(3):
        out[:, :, c] = np.interp(t, [s[0] for s in stops], [s[1][c] for s in stops])
    return out

def night_sky(k=2):
    """The launcher's sky at k times the design size (540x960), so it stays smooth when a tablet or a large window scales it up."""
    w, h = 540 * k, 960 * k
    sky = vgrad(w, h, [(0, (10, 14, 48)), (0.45, (38, 30, 96)), (0.72, (120, 60, 120)), (0.86, (236, 140, 110)), (1, (255, 196, 140))])
    img = Image.fromarray(sky.astype(np.uint8), "RGB").convert("RGBA")
    glow = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    g = ImageDraw.Draw(glow)
    # moon and its halo
    mx, my = int(w * 0.8), int(h * 0.085)
    for r, a in ((160, 26), (110, 40), (70, 70)):
        g.ellipse((mx - r * k, my - r * k, mx + r * k, my + r * k), fill=(255, 236, 200, a))
    glow = glow.filter(ImageFilter.GaussianBlur(30 * k))
    img = Image.alpha_composite(img, glow)
    img = Image.alpha_composite(img, smooth(w, h, lambda d, q: moon(d, mx * q, my * q, k * q)))
    # stars
    stars = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    s = ImageDraw.Draw(stars)
    for _ in range(int(540 * 960 / 2600)):
        x, y = random.uniform(0, w), random.uniform(0, h * 0.62)
        r = random.choice((0.6, 0.8, 1.0, 1.4, 2.0)) * k
        a = int(255 * random.uniform(0.35, 1.0) * (1 - y / (h * 0.75)))
        s.ellipse((x - r, y - r, x + r, y + r), fill=(255, 255, 255, max(a, 0)))
    img = Image.alpha_composite(img, stars)
    # mountain ranges, far to near, drawn at four times the size and filtered down: smooth ridges
    for depth, (base, amp, col) in enumerate(((0.74, 70, (72, 48, 110)), (0.81, 60, (46, 30, 78)), (0.89, 50, (24, 16, 44)))):
        phase = random.uniform(0, 6)
        def ridge(d, q, base=base, amp=amp, col=col, phase=phase):
            pts = [(0, h * q)]
            for x in range(0, w + 3, 2):
                u = x / k   # design pixels, so the shapes match the 540-wide original
                y = h * base - amp * k * (0.55 * math.sin(u / 61 + phase) + 0.3 * math.sin(u / 23 + phase * 2) + 0.15 * math.sin(u / 9))
                pts.append((x * q, y * q))
            pts.append((w * q, h * q))
            d.polygon(pts, fill=col + (255,))
        img = Image.alpha_composite(img, smooth(w, h, ridge))
    return img.convert("RGB")

def smooth(w, h, draw, q=4):
    """Draws shapes at q times the size and filters them down: edges without stair steps."""
    big = Image.new("RGBA", (w * q, h * q), (0, 0, 0, 0))
    draw(ImageDraw.Draw(big), q)
    return big.resize((w, h), Image.LANCZOS)

def moon(d, mx, my, k):
    d.ellipse((mx - 42 * k, my - 42 * k, mx + 42 * k, my + 42 * k), fill=(255, 246, 222, 255))
    for cx, cy, cr in ((-14, -8, 9), (12, 10, 12), (8, -20, 6), (-18, 18, 5)):
        d.ellipse((mx + (cx - cr) * k, my + (cy - cr) * k, mx + (cx + cr) * k, my + (cy + cr) * k), fill=(240, 226, 196, 255))

def app_icon(size=256):
    """The app's icon: the moon over a ridge on the night sky, in a rounded square."""
    q = 4
    n = size * q
    sky = vgrad(n, n, [(0, (18, 20, 64)), (0.6, (64, 40, 120)), (1, (236, 140, 110))])
    art = Image.fromarray(sky.astype(np.uint8), "RGB").convert("RGBA")
    d = ImageDraw.Draw(art)
    moon(d, n * 0.62, n * 0.36, n / 250)
    pts = [(0, n)] + [(x, n * 0.78 - n * 0.09 * math.sin(x / n * 7.0 + 0.6) - n * 0.04 * math.sin(x / n * 19.0)) for x in range(0, n + 8, 8)] + [(n, n)]
    d.polygon(pts, fill=(28, 18, 50, 255))
    d.polygon([(n * 0.3, n * 0.16), (n * 0.32, n * 0.22), (n * 0.38, n * 0.24), (n * 0.32, n * 0.26), (n * 0.3, n * 0.32), (n * 0.28, n * 0.26), (n * 0.22, n * 0.24), (n * 0.28, n * 0.22)], fill=(255, 248, 220, 255))
    mask = Image.new("L", (n, n), 0)
    ImageDraw.Draw(mask).rounded_rectangle((0, 0, n - 1, n - 1), radius=n * 0.2, fill=255)
    art.putalpha(mask)
    return art.resize((size, size), Image.LANCZOS)

def rounded(w, h, r, fill_fn, border=None, bw=0, shadow=False):
    """A rounded rectangle filled by fill_fn(w,h) -> RGBA array, with an optional border."""
    pad = 8 if shadow else 0
    W, H = w + 2 * pad, h + 2 * pad
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    if shadow:
        sh = Image.new("RGBA", (W, H), (0, 0, 0, 0))
        ImageDraw.Draw(sh).rounded_rectangle((pad, pad + 3, pad + w - 1, pad + h + 2), r, fill=(0, 0, 0, 110))
        img = Image.alpha_composite(img, sh.filter(ImageFilter.GaussianBlur(4)))
    mask = Image.new("L", (w * 4, h * 4), 0)
    ImageDraw.Draw(mask).rounded_rectangle((0, 0, w * 4 - 1, h * 4 - 1), r * 4, fill=255)
    mask = mask.resize((w, h), Image.LANCZOS)
    body = Image.fromarray(fill_fn(w, h).astype(np.uint8), "RGBA")
    body.putalpha(Image.fromarray((np.array(mask) / 255.0 * np.array(body)[:, :, 3]).astype(np.uint8)))
    if border:
        inner = Image.new("L", (w * 4, h * 4), 0)
        ImageDraw.Draw(inner).rounded_rectangle((bw * 4, bw * 4, w * 4 - 1 - bw * 4, h * 4 - 1 - bw * 4), max(1, (r - bw)) * 4, fill=255)
        inner = np.array(inner.resize((w, h), Image.LANCZOS)) / 255.0
        ring = np.clip(np.array(mask) / 255.0 - inner, 0, 1)
        b = np.zeros((h, w, 4))
        b[:, :, :3] = border[:3]
        b[:, :, 3] = ring * border[3]
        body = Image.alpha_composite(body, Image.fromarray(b.astype(np.uint8), "RGBA"))
    img.alpha_composite(body, (pad, pad))
    return img

def solid(rgba_top, rgba_bottom):
    def f(w, h):
        t = np.linspace(0, 1, h)[:, None, None]
        a = np.array(rgba_top, float)[None, None, :]
        b = np.array(rgba_bottom, float)[None, None, :]
        return np.repeat(a + (b - a) * t, w, axis=1)
    return f

def button(top, bottom, border):
    def f(w, h):
        arr = solid(top, bottom)(w, h)
        # gloss on the upper half
        gl = np.clip(1 - np.linspace(0, 2.2, h), 0, 1)[:, None] * 60
        arr[:, :, :3] = np.clip(arr[:, :, :3] + gl[:, :, None], 0, 255)
        return arr
    return rounded(96, 64, 26, f, border=border, bw=3, shadow=True)

def text_image(text, size, fill, stroke, font=FONT_CJK, stroke_w=4, glow=None):
    font = ImageFont.truetype(font, size)
    l, t, r, b = font.getbbox(text, stroke_width=stroke_w)
    w, h = r - l + 40, b - t + 40
    img = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    if glow:
        g = Image.new("RGBA", (w, h), (0, 0, 0, 0))
        ImageDraw.Draw(g).text((20 - l, 20 - t), text, font=font, fill=glow, stroke_width=stroke_w + 6, stroke_fill=glow)
        img = Image.alpha_composite(img, g.filter(ImageFilter.GaussianBlur(9)))
    # gradient text: draw a mask, fill with gradient
    m = Image.new("L", (w, h), 0)
    ImageDraw.Draw(m).text((20 - l, 20 - t), text, font=font, fill=255)
    s = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    ImageDraw.Draw(s).text((20 - l, 20 - t), text, font=font, fill=stroke, stroke_width=stroke_w, stroke_fill=stroke)
    img = Image.alpha_composite(img, s)
    grad = Image.fromarray(vgrad(w, h, fill).astype(np.uint8), "RGB").convert("RGBA")
    grad.putalpha(m)
    return Image.alpha_composite(img, grad)

def logo():
    w, h = 440, 230
    img = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    title = text_image("星海传说", 96, [(0, (255, 250, 220)), (0.5, (255, 214, 110)), (1, (226, 140, 40))], (90, 40, 10, 255), glow=(255, 180, 80, 150))
    img.alpha_composite(title, ((w - title.width) // 2, 6))
    sub = text_image("T A M S E L   L E G E N D", 22, [(0, (235, 240, 255)), (1, (170, 190, 255))], (20, 20, 60, 200), font=FONT_LATIN, stroke_w=2)
    img.alpha_composite(sub, ((w - sub.width) // 2, 150))
    # small four-point star over the title
    d = ImageDraw.Draw(img)
    cx, cy = w // 2 + 150, 36
    d.polygon([(cx, cy - 22), (cx + 5, cy - 5), (cx + 22, cy), (cx + 5, cy + 5), (cx, cy + 22), (cx - 5, cy + 5), (cx - 22, cy), (cx - 5, cy - 5)], fill=(255, 248, 220, 255))
    return img

def glow_star(size=128):
    y, x = np.mgrid[0:size, 0:size]
    c = (size - 1) / 2
    dx, dy = (x - c) / c, (y - c) / c
    r = np.sqrt(dx * dx + dy * dy)
    core = np.exp(-(r / 0.16) ** 2)
    halo = np.exp(-(r / 0.5) ** 2) * 0.55
    rays = (np.exp(-(np.abs(dx) / 0.05) ** 2) * np.exp(-(np.abs(dy) / 0.9) ** 2) + np.exp(-(np.abs(dy) / 0.05) ** 2) * np.exp(-(np.abs(dx) / 0.9) ** 2)) * 0.9
    a = np.clip(core + halo + rays, 0, 1)
    out = np.zeros((size, size, 4))
    out[:, :, 0] = 255
    out[:, :, 1] = 230 + 25 * core
    out[:, :, 2] = 170 + 85 * core
    out[:, :, 3] = a * 255
    return Image.fromarray(out.astype(np.uint8), "RGBA")

def soft_dot(size=128, color=(255, 200, 120)):
    y, x = np.mgrid[0:size, 0:size]
    c = (size - 1) / 2
    r = np.sqrt((x - c) ** 2 + (y - c) ** 2) / c
    out = np.zeros((size, size, 4))
    out[:, :, :3] = color
    out[:, :, 3] = np.clip(np.exp(-(r / 0.55) ** 2) - 0.02, 0, 1) * 255
    return Image.fromarray(out.astype(np.uint8), "RGBA")

def shine(w=96, h=32):
    x = np.linspace(-1, 1, w)[None, :]
    y = np.linspace(-1, 1, h)[:, None]
    band = np.exp(-((x + y * 0.35) / 0.28) ** 2) * (1 - np.abs(y) ** 4)
    out = np.zeros((h, w, 4))
    out[:, :, :3] = 255
    out[:, :, 3] = np.clip(band, 0, 1) * 200
    return Image.fromarray(out.astype(np.uint8), "RGBA")

def back_icon(s=72):
    img = rounded(s, s, s // 2, solid((255, 255, 255, 235), (232, 236, 246, 235)), border=(200, 206, 224, 255), bw=2)
    d = ImageDraw.Draw(img)
    c = s / 2
    d.line([(c + 8, c - 16), (c - 10, c), (c + 8, c + 16)], fill=(52, 64, 96, 255), width=6, joint="curve")
    return img

def paper(w, h):
    arr = vgrad(w, h, [(0, (250, 246, 238)), (1, (240, 232, 218))])
    noise = np.random.default_rng(3).normal(0, 2.2, (h, w, 1))
    arr = np.clip(arr + noise, 0, 255)
    return Image.fromarray(arr.astype(np.uint8), "RGB").convert("RGBA")

def pad_border(w=64, h=1024):
    arr = vgrad(w, h, [(0, (12, 12, 30)), (0.6, (26, 20, 48)), (1, (14, 10, 26))])
    arr = np.clip(arr + np.random.default_rng(5).normal(0, 1.2, (h, w, 1)), 0, 255)
    return Image.fromarray(arr.astype(np.uint8), "RGB")

save(night_sky(), UI, "bg_launcher")
save(logo(), UI, "logo")
save(rounded(64, 28, 14, solid((20, 16, 40, 230), (44, 36, 74, 230)), border=(255, 220, 150, 150), bw=2), UI, "bar_track")
save(rounded(64, 20, 10, solid((255, 236, 150, 255), (240, 150, 40, 255))), UI, "bar_fill")
save(rounded(120, 120, 30, solid((255, 252, 244, 255), (246, 236, 216, 255)), border=(214, 168, 92, 255), bw=4, shadow=True), UI, "panel")
save(rounded(96, 44, 22, solid((132, 84, 40, 255), (104, 62, 26, 255)), border=(240, 200, 120, 255), bw=2), UI, "ribbon")
save(button((255, 214, 92, 255), (240, 150, 30, 255), (160, 90, 20, 255)), UI, "btn_yellow")
save(button((120, 170, 255, 255), (60, 104, 220, 255), (30, 56, 140, 255)), UI, "btn_blue")
save(rounded(48, 30, 15, solid((70, 130, 255, 46), (70, 130, 255, 46))), UI, "link_highlight")
save(back_icon(), UI, "icon_back")
save(paper(270, 480), UI, "page_bg")
save(glow_star(), FX, "star_glow")
save(soft_dot(), FX, "soft_glow")
save(shine(), FX, "shine")
save(night_sky(), UUI, "health_bg")
save(pad_border(), UUI, "pad_border")
ICON = os.path.join(ROOT, "Icon")
os.makedirs(ICON, exist_ok=True)
icon = app_icon()
save(icon, ICON, "app_icon")
# The executable's icon (Windows shows it for the file and the process).
icon.save(os.path.join(ROOT, "..", "app.ico"), sizes=[(16, 16), (24, 24), (32, 32), (48, 48), (64, 64), (128, 128), (256, 256)])
print("art written")

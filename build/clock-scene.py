# Writes scenes/clock/Clock.scene.json: the clock wallpaper laid out in numbers (dial, hands, date windows,
# pendulum, lamps, preview panel). Run: python3 build/clock-scene.py > scenes/clock/Clock.scene.json
import json

SH = "Clock.shader"
def art(shape, **f):
    fields = {"shape": shape, "shader": SH}
    fields.update(f)
    return {"type": "ClockArt", "fields": fields}

def obj(name, pos=None, comps=None, children=None, rot=None, active=None, scale=None):
    o = {"name": name}
    if active is not None: o["active"] = active
    if pos is not None: o["position"] = pos
    if rot is not None: o["rotation"] = rot
    if scale is not None: o["scale"] = scale
    if comps: o["components"] = comps
    if children: o["children"] = children
    return o

INK = [0.09, 0.09, 0.11]
BRASS = [0.80, 0.62, 0.32]
IVORY = [0.94, 0.92, 0.86]
RED = [0.78, 0.12, 0.10]
WALNUT = [0.30, 0.19, 0.11]

CLOCK_Y = 0.95
R = 1.5

months = ["JAN","FEB","MAR","APR","MAY","JUN","JUL","AUG","SEP","OCT","NOV","DEC"]
month_objs = [obj("M%02d" % (i+1), comps=[art("Text", text=m, cell=0.036, size=[0,0,0.012], color=INK, gloss=0.4, specular=0.15)]) for i, m in enumerate(months)]
def digits(prefix, x):
    return [obj("%s%d" % (prefix, d), pos=[x, 0, 0], comps=[art("Text", text=str(d), cell=0.05, size=[0,0,0.012], color=RED, gloss=0.4, specular=0.15)]) for d in range(10)]

def frame(name, y, w, h, t=0.018):
    c = dict(color=BRASS, gloss=0.75, specular=0.6)
    return obj(name, pos=[0, y, -0.058], children=[
        obj("Top", pos=[0, h / 2, 0], comps=[art("Box", size=[w + t, t, 0.012], **c)]),
        obj("Bottom", pos=[0, -h / 2, 0], comps=[art("Box", size=[w + t, t, 0.012], **c)]),
        obj("Left", pos=[-w / 2, 0, 0], comps=[art("Box", size=[t, h - t, 0.012], **c)]),
        obj("Right", pos=[w / 2, 0, 0], comps=[art("Box", size=[t, h - t, 0.012], **c)]),
    ])

clock = obj("Clock", pos=[0, CLOCK_Y, 0], children=[
    obj("Back", pos=[0, 0, 0.1], comps=[art("Disc", size=[R + 0.12, 0, 0.08], segments=96, color=WALNUT, gloss=0.5, specular=0.25)]),
    obj("Dial", comps=[art("Disc", size=[R, 0, 0.1], segments=96, color=IVORY, gloss=0.25, specular=0.06)]),
    obj("Bezel", pos=[0, 0, -0.04], comps=[art("Ring", size=[R + 0.05, 0.085, 0], segments=96, color=BRASS, gloss=0.75, specular=0.7)]),
    obj("Ticks", pos=[0, 0, -0.055], comps=[art("Ticks", size=[R - 0.1, 0, 0.012], color=INK, gloss=0.4, specular=0.1)]),
    obj("MonthPlate", pos=[0, 0.58, -0.051], comps=[art("Box", size=[0.78, 0.4, 0.004], color=[0.86, 0.84, 0.78], gloss=0.2, specular=0.03)]),
    frame("MonthFrame", 0.58, 0.78, 0.4),
    obj("Months", pos=[0, 0.58, -0.06], children=month_objs),
    obj("DayPlate", pos=[0, -0.6, -0.051], comps=[art("Box", size=[0.66, 0.5, 0.004], color=[0.86, 0.84, 0.78], gloss=0.2, specular=0.03)]),
    frame("DayFrame", -0.6, 0.66, 0.5),
    obj("Day", pos=[0, -0.6, -0.06], children=[
        obj("Tens", children=digits("T", -0.16)),
        obj("Ones", children=digits("O", 0.16)),
    ]),
    obj("Hours", pos=[0, 0, -0.09], comps=[art("Blade", size=[0.1, 0.78, 0.03], tip=0.05, tail=0.16, color=INK, gloss=0.7, specular=0.45)]),
    obj("Minutes", pos=[0, 0, -0.12], comps=[art("Blade", size=[0.075, 1.2, 0.025], tip=0.035, tail=0.2, color=INK, gloss=0.7, specular=0.45)]),
    obj("Seconds", pos=[0, 0, -0.15], comps=[art("Blade", size=[0.022, 1.3, 0.018], tip=0.014, tail=0.34, color=RED, gloss=0.6, specular=0.35)], children=[
        obj("Counterweight", pos=[0, -0.27, 0], comps=[art("Disc", size=[0.055, 0, 0.018], segments=24, color=RED, gloss=0.6, specular=0.35)]),
    ]),
    obj("Cap", pos=[0, 0, -0.17], comps=[art("Disc", size=[0.065, 0, 0.03], segments=32, color=BRASS, gloss=0.8, specular=0.8)]),
])

pendulum = obj("Pendulum", pos=[0, CLOCK_Y, 0.2], children=[
    obj("Rod", pos=[0, -1.65, 0], comps=[art("Box", size=[0.05, 3.3, 0.02], color=BRASS, gloss=0.75, specular=0.6)]),
    obj("Bob", pos=[0, -3.3, 0], comps=[art("Disc", size=[0.34, 0, 0.06], segments=64, color=BRASS, gloss=0.8, specular=0.8)], children=[
        obj("Rim", pos=[0, 0, -0.03], comps=[art("Ring", size=[0.3, 0.03, 0], segments=64, color=[0.62, 0.45, 0.2], gloss=0.8, specular=0.8)]),
    ]),
])

def lamp(name, x, y):
    return obj(name, pos=[x, y, 0], children=[
        obj("Plate", pos=[0, 0, 0.38], comps=[art("Disc", size=[0.13, 0, 0.05], segments=32, color=BRASS, gloss=0.7, specular=0.6)]),
        obj("Arm", pos=[0, 0, -0.08], comps=[art("Box", size=[0.035, 0.035, 0.95], color=BRASS, gloss=0.7, specular=0.6)]),
        obj("Globe", pos=[0, 0, -0.6], comps=[art("Sphere", size=[0.13, 0, 0], segments=24, color=[0.95, 0.93, 0.88], gloss=0.9, specular=0.5)]),
        obj("Light", pos=[0, 0, -0.6], comps=[
            {"type": "Light", "fields": {"_type": "Point", "_color": "#F38200", "_intensity": 1.7, "_range": 7}},
            {"type": "ClockLamp", "fields": {"bulb": {"ref": "/%s/Light/Bulb" % name, "component": "MeshRenderer"}, "halo": {"ref": "/%s/Light/Halo" % name, "component": "SpriteRenderer"}, "haloBase": 0.3, "haloPerRange": 0.06}},
        ], children=[
            obj("Bulb", comps=[{"type": "MeshFilter"}, {"type": "MeshRenderer"}, art("Sphere", size=[0.135, 0, 0], segments=24, unlit=True, color=[1, 0.9, 0.7])]),
            obj("Halo", pos=[0, 0, -0.14], comps=[{"type": "SpriteRenderer", "fields": {"_sortingOrder": 10}}]),
        ]),
    ])

def rect(amin, amax, pivot, pos, size):
    return {"type": "UIRect", "fields": {"AnchorMin": amin, "AnchorMax": amax, "Pivot": pivot, "AnchoredPosition": pos, "SizeDelta": size}}

def label(text, size=17.0, align="MiddleLeft"):
    return {"type": "Label", "fields": {"Text": text, "FontSize": size, "Color": "#FFFFFF", "Alignment": align}}

def button(name, r, method, text, color="#C98A3CE0"):
    return obj(name, comps=[r, {"type": "Image", "fields": {"Color": color}}, {"type": "Button", "fields": {"OnClick": [{"target": "/Lighting", "component": "ClockDayNightManager", "method": method}]}}],
               children=[obj("Text", comps=[rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0]), label(text, 16.0, "MiddleCenter")])])

canvas = obj("Canvas", comps=[{"type": "Canvas", "fields": {"ScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [540, 960], "MatchWidthOrHeight": 0}}, {"type": "UIPlane"}], children=[
    obj("Adjust", comps=[rect([0, 0], [1, 0], [0.5, 0], [0, 14], [-30, 176]), {"type": "Image", "fields": {"Color": "#120C0699"}}], children=[
        obj("Title", comps=[rect([0, 1], [1, 1], [0.5, 1], [0, -7], [-30, 26]), label("Clock", 20.0, "MiddleCenter")]),
        button("DayButton", rect([0, 1], [0.3333, 1], [0.5, 0.5], [4, -54], [-16, 34]), "DayButtonClick", "Day"),
        button("NightButton", rect([0.3333, 1], [0.6667, 1], [0.5, 0.5], [0, -54], [-16, 34]), "NightButtonClick", "Night"),
        button("FollowButton", rect([0.6667, 1], [1, 1], [0.5, 0.5], [-4, -54], [-16, 34]), "FollowButtonClick", "Follow clock"),
        obj("ReachLabel", comps=[rect([0, 1], [0, 1], [0, 0.5], [20, -98], [100, 28]), label("Lamp reach")]),
        obj("ReachSlider", comps=[rect([0, 1], [1, 1], [0, 0.5], [125, -98], [-145, 17]),
            {"type": "Slider", "fields": {"MinValue": 0, "MaxValue": 1, "WholeNumbers": False, "_value": 0.5, "BackgroundColor": "#FFFFFF33", "FillColor": "#F3A040FF", "HandleColor": "#FFFFFF",
                "OnValueChanged": [{"target": "/Lighting", "component": "ClockDayNightManager", "method": "OnLightRangeValueChanged"}]}}]),
        button("LampColorButton", rect([0.5, 0], [0.5, 0], [0.5, 0], [0, 12], [230, 36]), "LightColorButtonClick", "Lamp colour…", "#8A5A2AE0"),
    ]),
    obj("ThemeButton", comps=[rect([0, 1], [0, 1], [0.5, 0.5], [0, 0], [160, 160]), {"type": "Image"}, {"type": "Button"}]),
])

def refs(prefix, names):
    return [prefix + n for n in names]

objects = [
    obj("Main Camera", pos=[0, 0, -10], comps=[{"type": "Camera", "fields": {"_orthographic": False, "_fieldOfView": 38, "_nearClip": 0.3, "_farClip": 60, "_backgroundColor": "#0A0C14"}}]),
    obj("Sky", comps=[{"type": "ClockSky", "fields": {"sun": "/Sun", "dayAmbient": [0.27, 0.28, 0.31, 1], "nightAmbient": [0.05, 0.06, 0.1, 1]}}]),
    obj("Gravity", comps=[{"type": "GravityFollow", "fields": {"_scale": 1}}]),
    obj("Room", children=[
        obj("Wall", pos=[0, 7.0, 0.42], comps=[art("Quad", size=[30, 18, 0], color=[0.60, 0.66, 0.68], gloss=0.1, specular=0.02)]),
        obj("Wainscot", pos=[0, -8.0, 0.41], comps=[art("Quad", size=[30, 12, 0], color=[0.30, 0.34, 0.37], gloss=0.2, specular=0.04)]),
        obj("Rail", pos=[0, -2.0, 0.36], comps=[art("Box", size=[30, 0.1, 0.12], color=WALNUT, gloss=0.5, specular=0.2)]),
    ]),
    obj("Sun", rot=[38, 0, 0], comps=[{"type": "Light", "fields": {"_type": "Directional", "_color": "#FFEFD6", "_intensity": 1.12}}]),
    obj("ClockShadow", comps=[{"type": "SpriteRenderer", "fields": {"_sortingOrder": -10}}, {"type": "ClockShadow", "fields": {"caster": "/Clock", "sun": "/Sun", "size": 4.9}}]),
    obj("BobShadow", comps=[{"type": "SpriteRenderer", "fields": {"_sortingOrder": -10}}, {"type": "ClockShadow", "fields": {"caster": "/Pendulum/Bob", "sun": "/Sun", "size": 1.1, "dayAlpha": 0.4, "nightAlpha": 0.45, "nightOffset": [0, -0.12]}}]),
    lamp("LampLeft", -1.4, 2.85),
    lamp("LampRight", 1.4, 2.85),
    clock,
    pendulum,
    obj("Hands", comps=[{"type": "ClockRotation", "fields": {
        "months": ["/Clock/Months/" + o["name"] for o in month_objs],
        "daysLeft": ["/Clock/Day/Tens/T%d" % d for d in range(10)],
        "daysRight": ["/Clock/Day/Ones/O%d" % d for d in range(10)],
        "hours": "/Clock/Hours", "minutes": "/Clock/Minutes", "seconds": "/Clock/Seconds",
        "hoursDir": [0, 0, 1], "minutesDir": [0, 0, 1], "secondsDir": [0, 0, 1],
        "gravityGo": "/Pendulum", "gravitySpeed": 4, "gravityGoDir": [0, 0, 1]}}]),
    obj("Lighting", comps=[{"type": "ClockDayNightManager", "fields": {
        "directionalLight": "/Sun", "directionalLightDir": [0, 1, 0], "startAngle": 62, "endAngle": -62,
        "lights": ["/LampLeft/Light", "/LampRight/Light"],
        "lightRangeSlider": {"ref": "/Canvas/Adjust/ReachSlider", "component": "Slider"},
        "lightRange": 0.5, "lightRangeSection": 20}}]),
    obj("ModeButtons", comps=[{"type": "ClockModeButtons", "fields": {
        "manager": "/Lighting",
        "follow": {"ref": "/Canvas/Adjust/FollowButton", "component": "Image"},
        "day": {"ref": "/Canvas/Adjust/DayButton", "component": "Image"},
        "night": {"ref": "/Canvas/Adjust/NightButton", "component": "Image"}}}]),
    canvas,
    # Last, so it compares once every other component has updated.
    obj("Backdrop", comps=[{"type": "ClockBackdrop", "fields": {
        "live": ["/Clock/Hours", "/Clock/Minutes", "/Clock/Seconds", "/Clock/Cap"]}}]),
]

print(json.dumps({"format": 1, "objects": objects}, indent=2, ensure_ascii=False))

# Renders preview images of the exported models (re-imported from the .glb files) with Cycles on the CPU.
# Usage: blender -b --factory-startup --python preview.py -- --models content/Models --out /tmp/nurse-preview
#        [--clip Idle --frame 30] [--only front,face]
import math
import os
import sys

import bpy
import numpy

# Debian's numpy dropped the alias that Blender 3.4's glTF importer still uses
if not hasattr(numpy, "bool"):
    numpy.bool = bool
from mathutils import Vector

argv = sys.argv[sys.argv.index("--") + 1:] if "--" in sys.argv else []


def arg(name, default):
    return argv[argv.index(name) + 1] if name in argv else default


models = arg("--models", "content/Models")
out = arg("--out", "/tmp/nurse-preview")
clip = arg("--clip", "Idle")
frame = int(arg("--frame", "30"))
only = arg("--only", "")
size = int(arg("--size", "512"))
os.makedirs(out, exist_ok=True)

bpy.ops.wm.read_factory_settings(use_empty=True)
scene = bpy.context.scene
for f in ("Backdrop.glb", "Door.glb", "Nurse.glb"):
    bpy.ops.import_scene.gltf(filepath=os.path.join(models, f))

door = bpy.data.objects.get("Door")
if door is not None:
    door.location = (-0.7, 1.2, 0.0)

arm = next(o for o in bpy.data.objects if o.type == "ARMATURE")
act = next((a for a in bpy.data.actions if a.name == clip or a.name.startswith(clip + "_")), None)
print("ACTIONS", sorted(a.name for a in bpy.data.actions))
if arm.animation_data is None:
    arm.animation_data_create()
for tr in list(arm.animation_data.nla_tracks):
    arm.animation_data.nla_tracks.remove(tr)
arm.animation_data.action = act
head = next((o for o in bpy.data.objects if o.type == "MESH" and o.data.name == "HeadMesh"), None)
if head is not None and head.data.shape_keys is not None and head.data.shape_keys.animation_data is not None:
    sk = head.data.shape_keys.animation_data
    for tr in list(sk.nla_tracks):
        sk.nla_tracks.remove(tr)
    sk.action = None
for o in bpy.data.objects:
    if o.animation_data is not None and o != arm:
        for tr in list(o.animation_data.nla_tracks):
            o.animation_data.nla_tracks.remove(tr)
        o.animation_data.action = None
scene.frame_set(frame)
if "--blink" in argv and head is not None:
    head.data.shape_keys.key_blocks["Blink"].value = 1.0

WORN = ["EQ_HandGel", "EQ_Gown", "AT_GownStringsA", "AT_GownStringsB", "EQ_KN95Mask", "EQ_Goggles", "EQ_Visor",
        "EQ_Gloves"]


def show(names):
    for n in WORN:
        for o in bpy.data.objects:
            if o.type == "MESH" and o.data.name == n:
                o.hide_render = n not in names


# lighting: warm key from above-front, cool fill, rim from behind
world = bpy.data.worlds.new("W")
scene.world = world
world.use_nodes = True
world.node_tree.nodes["Background"].inputs[0].default_value = (0.55, 0.62, 0.72, 1)
world.node_tree.nodes["Background"].inputs[1].default_value = 0.3


def light(name, kind, loc, energy, colour, size_=1.0):
    ld = bpy.data.lights.new(name, kind)
    ld.energy = energy
    if kind == "SUN":
        ld.angle = 0.35
    ld.color = colour
    if kind == "AREA":
        ld.size = size_
    o = bpy.data.objects.new(name, ld)
    scene.collection.objects.link(o)
    o.location = loc
    o.visible_camera = False
    d = Vector((0, 0, 1.1)) - Vector(loc)
    o.rotation_euler = d.to_track_quat("-Z", "Y").to_euler()
    return o


light("Key", "SUN", (1.2, -2.5, 3.0), 3.2, (1.0, 0.93, 0.85))
light("Fill", "SUN", (-2.5, -1.5, 1.6), 0.8, (0.8, 0.88, 1.0))
light("Rim", "SUN", (0.5, 2.5, 2.6), 1.8, (1.0, 1.0, 1.0))

scene.render.engine = "CYCLES"
scene.cycles.device = "CPU"
scene.cycles.samples = int(arg("--samples", "48"))
scene.cycles.use_denoising = False
scene.render.resolution_x = size
scene.render.resolution_y = size
scene.view_settings.view_transform = "Standard"

cam_data = bpy.data.cameras.new("Cam")
cam = bpy.data.objects.new("Cam", cam_data)
scene.collection.objects.link(cam)
scene.camera = cam


def shoot(name, loc, target, lens, worn, w=None, h=None):
    if only and not any(name.startswith(k) for k in only.split(",")):
        return
    show(worn)
    cam.location = loc
    cam_data.lens = lens
    d = Vector(target) - Vector(loc)
    cam.rotation_euler = d.to_track_quat("-Z", "Y").to_euler()
    scene.render.resolution_x = w or size
    scene.render.resolution_y = h or size
    scene.render.filepath = os.path.join(out, name + ".png")
    bpy.ops.render.render(write_still=True)


ALL = ["EQ_Gown", "AT_GownStringsA", "AT_GownStringsB", "EQ_KN95Mask", "EQ_Goggles", "EQ_Gloves"]
shoot("front", (0.25, -4.2, 1.0), (0.25, 0, 0.85), 35, [])
shoot("body", (0.0, -2.6, 1.0), (0.0, 0, 0.84), 40, [], 384, 512)
shoot("three_quarter", (-2.0, -3.0, 1.2), (0.0, 0, 0.9), 40, ALL)
shoot("one_metre", (0.1, -1.0, 1.5), (0.0, 0, 1.3), 26, [])
shoot("face", (0.0, -0.75, 1.54), (0.0, 0, 1.53), 85, [])
shoot("face_side", (-0.55, -0.55, 1.55), (0.0, 0, 1.52), 85, [])
shoot("face_ppe", (0.35, -0.7, 1.56), (0.0, 0, 1.52), 85, ["EQ_KN95Mask", "EQ_Goggles", "EQ_Gown", "AT_GownStringsA"])
shoot("visor", (-0.4, -0.8, 1.5), (0.0, 0, 1.5), 70, ["EQ_KN95Mask", "EQ_Visor", "EQ_Gown", "AT_GownStringsA"])
shoot("hands", (0.0, -1.2, 1.0), (0.0, 0, 0.95), 50, ["EQ_Gown", "EQ_Gloves", "AT_GownStringsB"])
shoot("back", (0.8, 3.0, 1.3), (0.0, 0, 1.0), 45, ALL)
shoot("back_close", (0.35, 1.3, 1.4), (0.0, 0, 1.22), 50, ALL)
shoot("small", (0.0, -4.5, 0.85), (0.0, 0, 0.83), 90, ALL, 90, 120)
shoot("small_plain", (0.0, -4.5, 0.85), (0.0, 0, 0.83), 90, [], 90, 120)
shoot("small_visor", (0.0, -4.5, 0.85), (0.0, 0, 0.83), 90, ["EQ_Gown", "AT_GownStringsA", "AT_GownStringsB",
                                                             "EQ_KN95Mask", "EQ_Visor", "EQ_Gloves"], 90, 120)

# one frame of each clip (the pose at its busiest moment), front and side
if "--clips" in argv:
    head_sk = head.data.shape_keys if head is not None else None
    for name, fr in (("IntroLook", 55), ("CleanLook", 30), ("DemoEnd", 60), ("React_HandHygiene", 30),
                     ("React_Gown", 36), ("React_KN95Mask", 30), ("React_GogglesVisor", 30), ("React_Gloves", 30),
                     ("Idle", 54)):
        a = next((x for x in bpy.data.actions if x.name == name + "_Armature"), None)
        arm.animation_data.action = a
        if head_sk is not None:
            head_sk.animation_data.action = next((x for x in bpy.data.actions if x.name.startswith(name + "_Head")), None)
        scene.frame_set(fr)
        worn = ALL if name.startswith("React_") else []
        shoot("clip_" + name, (0.9, -2.4, 1.2), (0.0, 0, 0.95), 45, worn, 256, 320)
shoot("hand_close", (0.45, -0.75, 0.85), (0.22, 0, 0.80), 60, [], 384, 384)
# where her left hand waves in IntroLook (use with --clip IntroLook --frame 60)
shoot("hand_wave", (0.30, -0.75, 1.36), (0.36, -0.1, 1.36), 70, [], 384, 384)

# every clip sampled through its length, seen from her front left, for poses where a hand passes through something
if "--clipframes" in argv:
    head_sk = head.data.shape_keys if head is not None else None
    for name, step in (("Idle", 15), ("IntroLook", 10), ("CleanLook", 15), ("DemoEnd", 10), ("React_HandHygiene", 5),
                       ("React_Gown", 5), ("React_KN95Mask", 5), ("React_GogglesVisor", 5), ("React_Gloves", 5)):
        a = next((x for x in bpy.data.actions if x.name == name + "_Armature"), None)
        arm.animation_data.action = a
        last = int(round(a.frame_range[1]))
        worn = ALL if name.startswith("React_") else []
        for fr in range(0, last + 1, step):
            scene.frame_set(fr)
            shoot("cf_%s_%03d" % (name, fr), (0.75, -1.35, 1.35), (0.0, 0, 1.12), 40, worn, 256, 256)

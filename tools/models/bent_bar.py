"""A two-joint bar for the model import tests: run by make-fixtures.sh inside Blender (blender -b --python).

The bar stands 2 m tall on the origin with a 0.2 m square section and five rings of vertices. Joint "Lower"
runs from 0 to 1 m, "Upper" from 1 to 2 m. The two lower rings follow Lower alone, the middle ring both at one
half each, the two upper rings Upper alone. Shape key "Bulge" widens the middle ring by half. Action "Bend"
turns Upper a quarter turn over one second (frames 0 to 24 at 24 fps, keys at 0 s and 1 s).
"""
import math
import sys

import bpy

out = sys.argv[sys.argv.index("--") + 1]

bpy.ops.wm.read_factory_settings(use_empty=True)
scene = bpy.context.scene
scene.render.fps = 24
scene.frame_start = 0
scene.frame_end = 24

half = 0.1
rings = [0.0, 0.5, 1.0, 1.5, 2.0]
corners = [(-half, -half), (half, -half), (half, half), (-half, half)]
verts = [(x, y, z) for z in rings for (x, y) in corners]
faces = []
for r in range(len(rings) - 1):
    for c in range(4):
        a = r * 4 + c
        b = r * 4 + (c + 1) % 4
        faces.append((a, b, b + 4, a + 4))
faces.append((3, 2, 1, 0))
top = (len(rings) - 1) * 4
faces.append((top, top + 1, top + 2, top + 3))

mesh = bpy.data.meshes.new("Bar")
mesh.from_pydata(verts, [], faces)
mesh.update()
bar = bpy.data.objects.new("Bar", mesh)
scene.collection.objects.link(bar)

material = bpy.data.materials.new("M_Bar")
material.use_nodes = True
bsdf = material.node_tree.nodes["Principled BSDF"]
bsdf.inputs["Base Color"].default_value = (0.2, 0.5, 0.8, 1.0)
mesh.materials.append(material)

lower = bar.vertex_groups.new(name="Lower")
upper = bar.vertex_groups.new(name="Upper")
for i, (_, _, z) in enumerate(verts):
    if z < 0.75:
        lower.add([i], 1.0, "REPLACE")
    elif z < 1.25:
        lower.add([i], 0.5, "REPLACE")
        upper.add([i], 0.5, "REPLACE")
    else:
        upper.add([i], 1.0, "REPLACE")

bar.shape_key_add(name="Basis")
bulge = bar.shape_key_add(name="Bulge")
for i, (x, y, z) in enumerate(verts):
    if abs(z - 1.0) < 1e-6:
        bulge.data[i].co = (x * 1.5, y * 1.5, z)

armature = bpy.data.armatures.new("Rig")
rig = bpy.data.objects.new("Rig", armature)
scene.collection.objects.link(rig)
bpy.context.view_layer.objects.active = rig
bpy.ops.object.mode_set(mode="EDIT")
bone_lower = armature.edit_bones.new("Lower")
bone_lower.head = (0, 0, 0)
bone_lower.tail = (0, 0, 1)
bone_upper = armature.edit_bones.new("Upper")
bone_upper.head = (0, 0, 1)
bone_upper.tail = (0, 0, 2)
bone_upper.parent = bone_lower
bone_upper.use_connect = True
bpy.ops.object.mode_set(mode="OBJECT")

bar.parent = rig
modifier = bar.modifiers.new("Armature", "ARMATURE")
modifier.object = rig

rig.animation_data_create()
action = bpy.data.actions.new("Bend")
rig.animation_data.action = action
pose = rig.pose.bones["Upper"]
pose.rotation_mode = "QUATERNION"
pose.rotation_quaternion = (1, 0, 0, 0)
pose.keyframe_insert("rotation_quaternion", frame=0)
angle = math.radians(90)
pose.rotation_quaternion = (math.cos(angle / 2), math.sin(angle / 2), 0, 0)
pose.keyframe_insert("rotation_quaternion", frame=24)
for curve in action.fcurves:
    for key in curve.keyframe_points:
        key.interpolation = "LINEAR"

bpy.ops.export_scene.gltf(
    filepath=out,
    export_format="GLB",
    export_animations=True,
    export_skins=True,
    export_morph=True,
    export_morph_normal=True,
    export_colors=True,
    export_yup=True,
    export_apply=False,
)

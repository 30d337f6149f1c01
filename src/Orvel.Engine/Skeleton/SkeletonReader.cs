/*
 * Turns a skeleton's JSON text into SkeletonData, replacing the names the text uses for bones,
 * slots and attachments with indices into the finished arrays. The public Read hands a callback to
 * AuthoredReader, and the private Read then works through the sections in dependency order: bones,
 * slot names and slot bones, the skin, full slots, animations. Each stage resolves names against
 * what earlier stages produced, so the order can't be changed freely. Nothing is kept between
 * calls; all state is in locals and parameters. Helpers report a problem by throwing what Fail
 * returns for the JSON element at fault, so no partly built skeleton is returned.
 */
using System.Numerics;
using System.Text.Json;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Skeleton;

/// <summary>
/// Reads ".skel.json" files as docs/skeletons.md describes them. A file that breaks a rule is refused whole with a
/// <see cref="ContentException"/> naming the file and the place; nothing else escapes.
/// </summary>
public static class SkeletonReader
{
    public const int MAX_BONES = 256;
    public const int MAX_SLOTS = 256;
    /// <summary>
    /// Counts the whole skin, across its slots, not one slot's attachments.
    /// </summary>
    public const int MAX_ATTACHMENTS = 1024;
    /// <summary>
    /// Also sets the limit on a mesh's triangle list, at six indices for each permitted vertex:
    /// 1024 × 6 = 6144 indices, or 2048 triangles.
    /// </summary>
    public const int MAX_MESH_VERTICES = 1024;
    public const int MAX_WEIGHTS = 4;
    public const int MAX_ANIMATIONS = 128;
    /// <summary>
    /// Applies to each key list on its own, so a bone's turn and move curves may both reach it.
    /// </summary>
    public const int MAX_KEYS = 4096;

    /// <summary>The most seconds an animation may last: float time keeps millisecond steps well past it.</summary>
    public const float LONGEST = 3600;

    /// <param name="loadPicture">Gives the picture at a content path, or null when it is missing; regions are checked against its size.</param>
    /// <exception cref="ContentException">The text is not a skeleton.</exception>
    public static SkeletonData Read(string text, string source, Func<string, Texture?>? loadPicture = null) =>
        AuthoredReader.Read(text, source, root => Read(new SkeletonJson(root, source, ""), source, loadPicture));

    /// <summary>
    /// The slots are gone through twice because slots and attachments refer to each other: a region
    /// needs its slot's bone, while a slot's "shows" needs the finished attachment list. The first
    /// pass takes names and bones only, the second builds the slots.
    /// </summary>
    private static SkeletonData Read(SkeletonJson root, string source, Func<string, Texture?>? loadPicture)
    {
        root.Object("picture", "bones", "slots", "skin", "animations");
        var picturePath = root.At("picture").Text();
        var picture = loadPicture?.Invoke(picturePath);
        // Without a loader the skeleton is read with no picture and the checks against its size
        // are skipped. With a loader, a null result means the picture is missing and the skeleton
        // is refused.
        if (loadPicture is not null && picture is null)
        {
            throw root.At("picture").Fail($"no picture '{picturePath}' in the content");
        }

        var bones = ReadBones(root.At("bones"));
        var slotsJson = root.At("slots").Items(0, MAX_SLOTS);
        var slotNames = Names(slotsJson, "a slot");
        // Runs parallel to slotNames, so one slot index serves both arrays. The Object call made
        // here covers each slot item for ReadSlot too, which doesn't repeat it.
        var slotBones = slotsJson.Select(s => FindBone(s.Object("name", "bone", "shows", "tint").At("bone"), bones)).ToArray();
        var attachments = ReadSkin(root.At("skin"), slotNames, slotBones, bones, picture);
        var slots = slotsJson.Select((s, i) => ReadSlot(s, bones, attachments, i)).ToArray();
        var animations = ReadAnimations(root.At("animations"), bones, slots, attachments);
        var name = AuthoredReader.NameFromPath(source, "skeleton");
        return new SkeletonData(name, picturePath, picture, bones, slots, [.. attachments], animations);
    }

    /// <summary>
    /// Keeps each parent at a lower index than its child, so one forward pass over the array meets
    /// parents first. Bones "hip" and "leg" with parent "hip" get the parents -1 and 0.
    /// </summary>
    private static SkeletonBoneData[] ReadBones(SkeletonJson json)
    {
        var items = json.Items(1, MAX_BONES);
        var names = Names(items, "a bone");
        var bones = new SkeletonBoneData[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var bone = items[i].Object("name", "parent", "at", "turn", "stretch", "length");
            var parent = -1;
            if (bone.At("parent").TextOrNull() is { } parentName)
            {
                parent = Array.IndexOf(names, parentName);
                // The test against i also refuses a bone that names itself, and any parent given
                // to the first bone, since no index is below 0. The first bone is therefore the
                // one root, the only bone to keep -1.
                if (parent < 0 || parent >= i)
                {
                    throw bone.At("parent").Fail(parent < 0 ? $"no bone is named '{parentName}'" : $"'{parentName}' is listed after its child; list parents first");
                }
            }
            else if (i > 0)
            {
                throw bone.At("parent").Fail("only the first bone, the root, has no parent");
            }

            // A bone that gives no place or stretch sits at its parent's origin at full scale; a
            // fallback stretch of 0 would flatten it.
            var at = bone.At("at").Numbers(2, [0, 0]);
            var stretch = bone.At("stretch").Numbers(2, [1, 1]);
            bones[i] = new SkeletonBoneData(names[i], parent, at[0], at[1], bone.At("turn").Number(0), stretch[0], stretch[1], bone.At("length").Number(0));
        }

        return bones;
    }

    /// <summary>
    /// The index is the slot's position in the list and limits "shows" to that slot's own
    /// attachments. A slot that shows nothing gets -1.
    /// </summary>
    private static SkeletonSlotData ReadSlot(SkeletonJson json, SkeletonBoneData[] bones, List<SkeletonAttachment> attachments, int index)
    {
        var slot = json;
        var bone = FindBone(slot.At("bone"), bones);
        var shows = slot.At("shows").TextOrNull() is { } shown ? FindAttachment(slot.At("shows"), attachments, index, shown) : -1;
        return new SkeletonSlotData(slot.At("name").Text(), bone, shows, slot.At("tint").Color(Color.White));
    }

    /// <summary>
    /// Attachments keep their order in the text, because slots and animation tracks store positions
    /// in this list. An entry added to or dropped from the list here would shift those positions.
    /// </summary>
    private static List<SkeletonAttachment> ReadSkin(SkeletonJson json, string[] slotNames, int[] slotBones, SkeletonBoneData[] bones, Texture? picture)
    {
        var attachments = new List<SkeletonAttachment>();
        // Names need to be unique within a slot only, so two slots may each have a "hand".
        // FindAttachment returns the first match and depends on this pair being unique.
        var seen = new HashSet<(int, string)>();
        var vertices = 0;
        foreach (var item in json.Items(0, MAX_ATTACHMENTS))
        {
            item.Object("slot", "name", "kind", "region", "size", "offset", "turn", "vertices", "triangles");
            var slotName = item.At("slot").Text();
            var slot = Array.IndexOf(slotNames, slotName);
            if (slot < 0)
            {
                throw item.At("slot").Fail($"no slot is named '{slotName}'");
            }

            var name = item.At("name").Text();
            if (!seen.Add((slot, name)))
            {
                throw item.At("name").Fail($"slot '{slotName}' already has an attachment '{name}'");
            }

            var attachment = item.At("kind").Text() switch
            {
                "region" => ReadRegion(item, name, slot, slotBones[slot], picture),
                "mesh" => ReadMesh(item, name, slot, bones, picture),
                var other => throw item.At("kind").Fail($"'{other}' is not an attachment kind (region, mesh)"),
            };
            // The limits on attachments and mesh vertices don't bound the sum, so it is checked as
            // it grows. 64 meshes of 1024 vertices make 65536, one more than the 65535 allowed.
            vertices += attachment.VertexCount;
            if (vertices > ushort.MaxValue)
            {
                throw item.Fail($"the skin has more than {ushort.MaxValue} vertices");
            }

            attachments.Add(attachment);
        }

        return attachments;
    }

    /// <summary>A region as a four-cornered mesh that follows its slot's bone alone.</summary>
    private static SkeletonAttachment ReadRegion(SkeletonJson item, string name, int slot, int bone, Texture? picture)
    {
        // ReadSkin accepts the fields of both kinds on an item, so the reader for each kind has to
        // refuse those that belong to the other.
        foreach (var key in new[] { "vertices", "triangles" })
        {
            if (!item.At(key).IsMissing)
            {
                throw item.At(key).Fail("a region has no vertices or triangles; make it a mesh");
            }
        }

        var region = item.At("region").Numbers(4);
        CheckRegion(item.At("region"), region, picture);
        // Without a size, the region is as large as its pixels: [10, 20, 64, 32] gives 64 × 32
        // units.
        var size = item.At("size").Numbers(2, [region[2], region[3]]);
        var offset = item.At("offset").Numbers(2, [0, 0]);
        var turn = Matrix3x2.CreateRotation(item.At("turn").Number(0) * (MathF.PI / 180));
        var (hw, hh) = (size[0] / 2, size[1] / 2);
        var centre = new Vector2(offset[0], offset[1]);
        // The corners run top left, top right, bottom right, bottom left, with y pointing up. The
        // texture coordinates below use the same order, and the two triangles share the diagonal
        // from corner 0 to corner 2.
        Span<Vector2> corners = [new(-hw, hh), new(hw, hh), new(hw, -hh), new(-hw, -hh)];
        for (var i = 0; i < 4; i++)
        {
            // The turn comes before the offset, so the region spins about its own centre and the
            // offset stays unrotated. For a 64 × 32 region turned by 90° with offset (5, 0),
            // corner (-32, 16) goes to (-16, -32) and ends at (-11, -32).
            corners[i] = Vector2.Transform(corners[i], turn) + centre;
        }

        // Region pixels count y down from the picture's top, while v runs up from its bottom,
        // hence the subtraction from 1. In a 256 × 128 picture, [64, 32, 64, 32] gives u from 0.25
        // to 0.5, vTop 0.75 and vBottom 0.5. With no picture the region covers the full 0 to 1
        // range.
        var (u0, u1) = picture is null ? (0f, 1f) : (region[0] / picture.Width, (region[0] + region[2]) / picture.Width);
        var (vTop, vBottom) = picture is null ? (1f, 0f) : (1 - (region[1] / picture.Height), 1 - ((region[1] + region[3]) / picture.Height));
        Vector2[] uvs = [new(u0, vTop), new(u1, vTop), new(u1, vBottom), new(u0, vBottom)];
        return new SkeletonAttachment(name, slot, SkeletonAttachmentKind.Region, SkeletonWeights.Single(bone, corners), uvs, [0, 1, 2, 2, 3, 0]);
    }

    /// <summary>
    /// Flattens the weights of all vertices into three parallel lists, with start marking where
    /// each vertex's entries begin. Two weights on the first vertex and one on the second give
    /// start = 0, 2, 3. The bones come from the weights, so the slot's own bone has no part in
    /// placing a mesh.
    /// </summary>
    private static SkeletonAttachment ReadMesh(SkeletonJson item, string name, int slot, SkeletonBoneData[] bones, Texture? picture)
    {
        foreach (var key in new[] { "region", "size", "offset", "turn" })
        {
            if (!item.At(key).IsMissing)
            {
                throw item.At(key).Fail("a mesh places its vertices itself; it has no " + key);
            }
        }

        var vertices = item.At("vertices").Items(3, MAX_MESH_VERTICES);
        var (start, boneList, places, shares) = (new int[vertices.Count + 1], new List<int>(), new List<Vector2>(), new List<float>());
        var uvs = new Vector2[vertices.Count];
        for (var v = 0; v < vertices.Count; v++)
        {
            var vertex = vertices[v].Object("uv", "weights");
            var uv = vertex.At("uv").Numbers(2);
            // A pixel position can't be scaled to 0 to 1 without the picture's size, so with no
            // picture the coordinates stay at (0, 0).
            if (picture is not null)
            {
                // The far edges count as inside: x may equal the width, which becomes u = 1.
                if (uv[0] < 0 || uv[1] < 0 || uv[0] > picture.Width || uv[1] > picture.Height)
                {
                    throw vertex.At("uv").Fail($"({uv[0]}, {uv[1]}) is outside the {picture.Width} × {picture.Height} picture");
                }

                uvs[v] = new Vector2(uv[0] / picture.Width, 1 - (uv[1] / picture.Height));
            }

            var total = 0f;
            foreach (var weight in vertex.At("weights").Items(1, MAX_WEIGHTS))
            {
                weight.Object("bone", "at", "weight");
                boneList.Add(FindBone(weight.At("bone"), bones));
                var at = weight.At("at").Numbers(2);
                places.Add(new Vector2(at[0], at[1]));
                var share = weight.At("weight").Number(float.NaN);
                if (share is < 0 or > 1)
                {
                    throw weight.At("weight").Fail("a weight is 0 to 1");
                }

                shares.Add(share);
                total += share;
            }

            // The tolerance admits rounded decimals: three weights of 0.333 add up to 0.999 and
            // pass, while 0.5 and 0.4 are refused. The shares are stored as written, not scaled to
            // an exact 1.
            if (MathF.Abs(total - 1) > 0.01f)
            {
                throw vertex.At("weights").Fail($"the weights add up to {total}, not 1");
            }

            // Written after the vertex's last weight, this is both the end of its entries and the
            // start of the next vertex's. start[0] keeps its initial 0.
            start[v + 1] = boneList.Count;
        }

        var trianglesJson = item.At("triangles");
        var indices = trianglesJson.Items(3, MAX_MESH_VERTICES * 6);
        if (indices.Count % 3 != 0)
        {
            throw trianglesJson.Fail($"{indices.Count} indices do not make whole triangles");
        }

        var triangles = new int[indices.Count];
        for (var i = 0; i < indices.Count; i++)
        {
            triangles[i] = indices[i].Integer();
            // The cast to uint turns a negative index into a huge one, -1 into 4294967295, so a
            // single comparison refuses both ends of the range.
            if ((uint)triangles[i] >= (uint)vertices.Count)
            {
                throw indices[i].Fail($"{triangles[i]} is not one of the {vertices.Count} vertices");
            }
        }

        return new SkeletonAttachment(name, slot, SkeletonAttachmentKind.Mesh, new SkeletonWeights(start, [.. boneList], [.. places], [.. shares]), uvs, triangles);
    }

    /// <summary>
    /// The size test applies even without a picture. A region may touch the picture's edge: x 192
    /// with width 64 fits a width of 256, width 65 does not.
    /// </summary>
    private static void CheckRegion(SkeletonJson json, float[] region, Texture? picture)
    {
        if (region[2] <= 0 || region[3] <= 0)
        {
            throw json.Fail("a region has a width and a height above 0");
        }

        if (picture is not null && (region[0] < 0 || region[1] < 0 || region[0] + region[2] > picture.Width || region[1] + region[3] > picture.Height))
        {
            throw json.Fail($"[{string.Join(", ", region)}] is not inside the {picture.Width} × {picture.Height} picture");
        }
    }

    private static SkeletonAnimationData[] ReadAnimations(SkeletonJson json, SkeletonBoneData[] bones, SkeletonSlotData[] slots, List<SkeletonAttachment> attachments)
    {
        var items = json.Items(0, MAX_ANIMATIONS);
        var names = Names(items, "an animation");
        var animations = new SkeletonAnimationData[items.Count];
        for (var a = 0; a < items.Count; a++)
        {
            var animation = items[a].Object("name", "length", "bones", "slots", "order");
            // Read before the tracks because every key time below is checked against it.
            var length = animation.At("length").Number(float.NaN);
            if (length is <= 0 or > LONGEST)
            {
                throw animation.At("length").Fail($"an animation lasts more than 0 and at most {LONGEST} seconds");
            }

            // Select is lazy; ToArray makes the tracks, and any failure in them, happen here. A
            // bone track may leave out turn, move or stretch, and Curve then gives null for that
            // part.
            var boneTracks = animation.At("bones").Items(0, MAX_BONES).Select(t =>
            {
                t.Object("bone", "turn", "move", "stretch");
                return new SkeletonBoneTrack(FindBone(t.At("bone"), bones), Curve(t.At("turn"), 1, length), Curve(t.At("move"), 2, length), Curve(t.At("stretch"), 2, length));
            }).ToArray();
            var slotTracks = animation.At("slots").Items(0, MAX_SLOTS).Select(t => ReadSlotTrack(t, slots, attachments, length)).ToArray();
            var (orderTimes, orders) = ReadOrder(animation.At("order"), slots, length);
            animations[a] = new SkeletonAnimationData(names[a], length, boneTracks, slotTracks, orderTimes, orders);
        }

        return animations;
    }

    /// <summary>
    /// Tint and shows have separate key lists, so their times needn't match. A shows key whose
    /// value reads as null becomes -1, which hides the slot's attachment from that time on.
    /// </summary>
    private static SkeletonSlotTrack ReadSlotTrack(SkeletonJson json, SkeletonSlotData[] slots, List<SkeletonAttachment> attachments, float length)
    {
        json.Object("slot", "tint", "shows");
        var slotName = json.At("slot").Text();
        var slot = Array.FindIndex(slots, s => s.Name == slotName);
        if (slot < 0)
        {
            throw json.At("slot").Fail($"no slot is named '{slotName}'");
        }

        var keys = json.At("shows").Items(0, MAX_KEYS);
        // Times goes first because it makes the Object call on each key before the values are
        // read.
        var times = Times(keys, length);
        var shows = keys.Select(k => k.At("value").TextOrNull() is { } name ? FindAttachment(k.At("value"), attachments, slot, name) : -1).ToArray();
        return new SkeletonSlotTrack(slot, Curve(json.At("tint"), 4, length), times, shows);
    }

    /// <summary>
    /// Each order is a full list of slot indices, one for each position. With slots body, arm, hat,
    /// the value ["hat", "body", "arm"] becomes [2, 0, 1].
    /// </summary>
    private static (float[] Times, int[][] Orders) ReadOrder(SkeletonJson json, SkeletonSlotData[] slots, float length)
    {
        var keys = json.Items(0, MAX_KEYS);
        var times = Times(keys, length);
        var orders = new int[keys.Count][];
        for (var k = 0; k < keys.Count; k++)
        {
            var value = keys[k].At("value");
            // Exactly as many names as slots, each known and none repeated, means that no slot can
            // be left out, so no separate check for missing slots is needed.
            var names = value.Items(slots.Length, slots.Length);
            orders[k] = new int[slots.Length];
            var seen = new bool[slots.Length];
            for (var i = 0; i < names.Count; i++)
            {
                var name = names[i].Text();
                var slot = Array.FindIndex(slots, s => s.Name == name);
                if (slot < 0 || seen[slot])
                {
                    throw names[i].Fail(slot < 0 ? $"no slot is named '{name}'" : $"'{name}' is listed twice; an order names every slot once");
                }

                seen[slot] = true;
                orders[k][i] = slot;
            }
        }

        return (times, orders);
    }

    /// <summary>A curve of keys <c>{ "at", "value", "ease" }</c>, or null when the track is missing.</summary>
    private static SkeletonCurve? Curve(SkeletonJson json, int width, float length)
    {
        // A missing track gives null, but a track that is present must hold at least one key, so a
        // curve is never empty.
        if (json.IsMissing)
        {
            return null;
        }

        var keys = json.Items(1, MAX_KEYS);
        var times = Times(keys, length, "ease");
        // Values lie flat, width numbers to a key: in a move curve of width 2, key 3 is at
        // positions 6 and 7.
        var values = new float[keys.Count * width];
        var eases = new SkeletonEase[keys.Count];
        for (var k = 0; k < keys.Count; k++)
        {
            var value = keys[k].At("value");
            // The width selects the format as well as the count: 4 is read as a colour, 1 as a
            // plain number, and other widths as a list of that many numbers.
            if (width == 4)
            {
                var c = value.Color(Color.White);
                // Color falls back to white, so without this test a tint key with no value would
                // pass as a white key.
                if (value.IsMissing)
                {
                    throw value.Fail("missing");
                }

                (values[k * 4], values[(k * 4) + 1], values[(k * 4) + 2], values[(k * 4) + 3]) = (c.R, c.G, c.B, c.A);
            }
            else if (width == 1)
            {
                values[k] = value.Number(float.NaN);
            }
            else
            {
                value.Numbers(width).CopyTo(values, k * width);
            }

            eases[k] = Ease(keys[k].At("ease"));
        }

        return new SkeletonCurve(times, values, eases);
    }

    /// <summary>
    /// Accepts three forms: nothing, which means linear; a name; or four numbers for a Bézier.
    /// </summary>
    private static SkeletonEase Ease(SkeletonJson json)
    {
        if (json.IsMissing)
        {
            return SkeletonEase.Linear;
        }

        if (json.Value.ValueKind == JsonValueKind.String)
        {
            return json.Text() switch
            {
                "linear" => SkeletonEase.Linear,
                "step" => SkeletonEase.Step,
                var other => throw json.Fail($"'{other}' is not an ease (linear, step or [x1, y1, x2, y2])"),
            };
        }

        var p = json.Numbers(4);
        // With both x values between 0 and 1 the curve never runs backwards in time, so each
        // moment has one eased value. The y values are left free, which lets an ease overshoot its
        // target.
        if (p[0] is < 0 or > 1 || p[2] is < 0 or > 1)
        {
            throw json.Fail("a Bézier ease's x values are 0 to 1");
        }

        return new SkeletonEase(SkeletonEaseKind.Bezier, p[0], p[1], p[2], p[3]);
    }

    /// <summary>The keys' times: within the animation and increasing.</summary>
    private static float[] Times(List<SkeletonJson> keys, float length, params string[] more)
    {
        // Curve passes "ease" as an extra field; the keys of shows and order, which switch instead
        // of blending, go without it.
        var known = new[] { "at", "value" }.Concat(more).ToArray();
        var times = new float[keys.Count];
        for (var k = 0; k < keys.Count; k++)
        {
            keys[k].Object(known);
            times[k] = keys[k].At("at").Number(float.NaN);
            if (times[k] < 0 || times[k] > length)
            {
                throw keys[k].At("at").Fail($"{times[k]} is outside the animation's 0 to {length} seconds");
            }

            // Equal times are refused too, so neighbouring keys always have a gap above 0 between
            // them. Times 0, 0.5, 0.5 fail at the third key.
            if (k > 0 && times[k] <= times[k - 1])
            {
                throw keys[k].At("at").Fail("keys come in increasing time");
            }
        }

        return times;
    }

    /// <summary>
    /// Gives the names in list order, so a name's position is also its item's index. The second
    /// argument serves the error message only.
    /// </summary>
    private static string[] Names(List<SkeletonJson> items, string what)
    {
        var names = new string[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            // The names are collected before the callers make their own Object call on the items,
            // so an item of another JSON kind has to be refused here, before a field is looked up
            // in it.
            if (items[i].Value.ValueKind != JsonValueKind.Object)
            {
                throw items[i].Fail("expected a JSON object");
            }

            names[i] = items[i].At("name").Text();
            // Searches just the i names before this one; a wider search would find the name
            // itself.
            if (Array.IndexOf(names, names[i], 0, i) >= 0)
            {
                throw items[i].At("name").Fail($"{what} named '{names[i]}' is already listed");
            }
        }

        return names;
    }

    /// <summary>
    /// Matches the name exactly, including case. The JSON element supplies both the name and the
    /// place reported on failure.
    /// </summary>
    private static int FindBone(SkeletonJson json, SkeletonBoneData[] bones)
    {
        var name = json.Text();
        var bone = Array.FindIndex(bones, b => b.Name == name);
        return bone >= 0 ? bone : throw json.Fail($"no bone is named '{name}'");
    }

    /// <summary>
    /// The result is a position in the whole skin's list, not within the slot: if slot 0 owns the
    /// first two attachments, slot 1's first has index 2 or higher.
    /// </summary>
    private static int FindAttachment(SkeletonJson json, List<SkeletonAttachment> attachments, int slot, string name)
    {
        var index = attachments.FindIndex(a => a.Slot == slot && a.Name == name);
        return index >= 0 ? index : throw json.Fail($"the slot has no attachment '{name}'");
    }
}

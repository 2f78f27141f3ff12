/*
 * Turns live game objects into JSON text in two passes over the hierarchy. Collect first records
 * which objects belong to the output, then FillObject builds one JSON node per object and writes
 * component fields through WriteFields and TryWrite. References met on the way are classed against
 * the collected set and parked with a placeholder id. AssignIds fills those ids in once the whole
 * tree has been visited, and only then may Format turn the nodes into text. The working lists
 * belong to a single write, so each entry point creates its own writer.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvanta.Engine;

/// <summary>
/// Writes object trees in the template/scene format. Output is deterministic (keys in a fixed order, fields in
/// declaration order, ids given in tree order to the objects something refers to) and reads back to the same tree.
/// </summary>
internal sealed class TreeWriter
{
    /// <summary>
    /// Counts nested plain values below a component, whose own fields are depth 0. Sixteen levels
    /// are written and the seventeenth becomes null, which is what ends a cycle of plain objects.
    /// </summary>
    private const int MaxNesting = 16;

    private static readonly JsonSerializerOptions Scalars = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Membership is by reference, so an Equals override on the objects plays no part.
    /// </summary>
    private readonly HashSet<GameObject> _inTree = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled parent before children, in sibling order; AssignIds numbers objects in this order.
    /// </summary>
    private readonly List<(GameObject Go, JsonObject Node)> _order = [];
    /// <summary>
    /// Reference nodes already placed in the output, each waiting for the id of its target.
    /// </summary>
    private readonly List<(JsonObject Node, GameObject Target)> _refs = [];
    /// <summary>
    /// Used only to say in log messages which write they belong to.
    /// </summary>
    private readonly string _what;

    private TreeWriter(string what) => _what = what;

    internal static string WriteTemplate(GameObject root)
    {
        // The root's keys share one object with the version, whereas a scene keeps its roots in an
        // array.
        var writer = new TreeWriter(root.name);
        writer.Collect(root);
        // The version must go in before FillObject runs: AssignIds counts on it being the first
        // key when it places the root's id.
        var node = new JsonObject { [TreeFileFormat.KeyVersion] = TreeFileFormat.Version };
        writer.FillObject(root, node);
        writer.AssignIds();
        return Format(node);
    }

    internal static string WriteScene(string name, IReadOnlyList<GameObject> roots)
    {
        var writer = new TreeWriter(name);
        // All roots are collected before any is filled. Otherwise a reference from the first root
        // to an object under the second would look as if it left the tree.
        foreach (var root in roots)
        {
            writer.Collect(root);
        }

        var array = new JsonArray();
        foreach (var root in roots)
        {
            var node = new JsonObject();
            writer.FillObject(root, node);
            array.Add(node);
        }

        // One numbering covers all the roots, so an id is unique within the scene.
        writer.AssignIds();
        var top = new JsonObject
        {
            [TreeFileFormat.KeyVersion] = TreeFileFormat.Version,
            [TreeFileFormat.KeyName] = name,
            [TreeFileFormat.KeyRoots] = array,
        };
        return Format(top);
    }

    private void Collect(GameObject go)
    {
        _inTree.Add(go);
        foreach (var child in go.transform.Children)
        {
            Collect(child.gameObject);
        }
    }

    private void FillObject(GameObject go, JsonObject node)
    {
        // Recorded before the recursion below, which is what gives parent-first order.
        _order.Add((go, node));
        node[TreeFileFormat.KeyName] = go.name;
        node[TreeFileFormat.KeyActive] = go.activeSelf;
        var layerName = LayerMask.LayerToName(go.layer);
        // The name is used only if it looks up to the same layer again. If layer 9 has a name that
        // resolves to 8, or no name, the number 9 is written instead.
        node[TreeFileFormat.KeyLayer] = string.IsNullOrEmpty(layerName) || LayerMask.NameToLayer(layerName) != go.layer ? JsonValue.Create(go.layer) : JsonValue.Create(layerName);
        node[TreeFileFormat.KeyTag] = go.tag;

        var t = go.transform;
        if (t is RectTransform r)
        {
            node[TreeFileFormat.KeyRect] = new JsonObject
            {
                [TreeFileFormat.KeyAnchorMin] = Numbers(r.anchorMin.x, r.anchorMin.y),
                [TreeFileFormat.KeyAnchorMax] = Numbers(r.anchorMax.x, r.anchorMax.y),
                [TreeFileFormat.KeyPivot] = Numbers(r.pivot.x, r.pivot.y),
                [TreeFileFormat.KeyAnchoredPosition] = Numbers(r.anchoredPosition3D.x, r.anchoredPosition3D.y, r.anchoredPosition3D.z),
                [TreeFileFormat.KeySizeDelta] = Numbers(r.sizeDelta.x, r.sizeDelta.y),
                [TreeFileFormat.KeyRotation] = Euler(t.localRotation),
                [TreeFileFormat.KeyScale] = Numbers(t.localScale.x, t.localScale.y, t.localScale.z),
            };
        }
        else
        {
            node[TreeFileFormat.KeyTransform] = new JsonObject
            {
                [TreeFileFormat.KeyPosition] = Numbers(t.localPosition.x, t.localPosition.y, t.localPosition.z),
                [TreeFileFormat.KeyRotation] = Euler(t.localRotation),
                [TreeFileFormat.KeyScale] = Numbers(t.localScale.x, t.localScale.y, t.localScale.z),
            };
        }

        var components = new JsonArray();
        foreach (var c in go.Components)
        {
            // The transform has already been written above under its own key, so it is not
            // repeated as a component.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            if (c is ISerializationCallbacks callbacks)
            {
                // Runs before the fields are read, so values the callback prepares end up in the
                // output. If it throws, the component is still written with whatever its fields
                // hold by then.
                try
                {
                    callbacks.OnBeforeWrite();
                }
                catch (Exception ex)
                {
                    Log.Error("[Serialization]" + c.GetType().Name + ".OnBeforeWrite failed on " + go.name, ex);
                }
            }

            var entry = new JsonObject { [TreeFileFormat.KeyType] = ComponentTypes.NameOf(c.GetType()) };
            if (c is Behaviour b)
            {
                entry[TreeFileFormat.KeyEnabled] = b.enabled;
            }

            var fields = WriteFields(c, 0);
            // Empty fields, components and children get no key at all, so their absence means
            // none.
            if (fields.Count > 0)
            {
                entry[TreeFileFormat.KeyFields] = fields;
            }

            components.Add(entry);
        }

        if (components.Count > 0)
        {
            node[TreeFileFormat.KeyComponents] = components;
        }

        if (t.Children.Count > 0)
        {
            var children = new JsonArray();
            foreach (var child in t.Children)
            {
                var childNode = new JsonObject();
                FillObject(child.gameObject, childNode);
                children.Add(childNode);
            }

            node[TreeFileFormat.KeyChildren] = children;
        }
    }

    /// <summary>
    /// Serves both components and nested plain values, going by the runtime type of the target. The
    /// result may be empty but is never null.
    /// </summary>
    private JsonObject WriteFields(object target, int depth)
    {
        var result = new JsonObject();
        foreach (var member in SerializedMembers.Of(target.GetType()))
        {
            if (member.InHeader)
            {
                continue;
            }

            object? value;
            try
            {
                value = member.Get(target);
            }
            catch (Exception ex)
            {
                // One broken getter costs its own key, not the whole file.
                Log.Error("[Serialization]" + _what + ": reading " + target.GetType().Name + "." + member.Name + " failed; left out", ex);
                continue;
            }

            // False drops the key, while true with a null node keeps the key with the value null.
            if (TryWrite(member.Type, value, depth, out var node))
            {
                result[member.Name] = node;
            }
        }

        return result;
    }

    /// <summary>
    /// Picks a JSON form from the value, using the declared type for nulls, primitives and
    /// collections. The order of the tests matters: engine value types and object references must
    /// be caught before the nested case, which would expand them field by field.
    /// </summary>
    private bool TryWrite(Type type, object? value, int depth, out JsonNode? node)
    {
        node = null;
        var inner = Nullable.GetUnderlyingType(type);
        if (value is null)
        {
            // A null collection is written as [], the same as an empty one; any other null stays
            // null.
            if (SerializedMembers.ElementOf(type) is not null)
            {
                node = new JsonArray();
            }

            return true;
        }

        // A boxed int? is a plain int, but Nullable<int> does not count as primitive, so the
        // declared type has to be unwrapped for the test further down.
        type = inner ?? type;
        switch (value)
        {
            case bool b:
                node = b;
                return true;
            case string s:
                node = s;
                return true;
            case char ch:
                node = ch.ToString();
                return true;
            case float f:
                node = Number(f);
                return true;
            case double d:
                // JSON has no number for NaN or the infinities, so they are written as strings.
                node = double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(NonFinite(d));
                return true;
            case decimal m:
                node = m;
                return true;
            case Enum e:
                // Names where the value has one (flag combinations as "A, B"); a number otherwise.
                var text = e.ToString();
                // An enum name cannot start with a digit or a minus sign, so the first character
                // tells the cases apart. With flags A = 1 and B = 2, the value 3 gives "A, B",
                // while 8 has no name and gives the number 8.
                node = text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-')
                    ? JsonValue.Create(Convert.ToInt64(e, CultureInfo.InvariantCulture))
                    : JsonValue.Create(text);
                return true;
            case Vector2 v2:
                node = Numbers(v2.x, v2.y);
                return true;
            case Vector3 v3:
                node = Numbers(v3.x, v3.y, v3.z);
                return true;
            case Vector4 v4:
                node = Numbers(v4.x, v4.y, v4.z, v4.w);
                return true;
            case Quaternion q:
                node = Numbers(q.x, q.y, q.z, q.w);
                return true;
            case Color c:
                node = Numbers(c.r, c.g, c.b, c.a);
                return true;
            case Color32 c32:
                // Channels stay whole bytes, so full red is 255 here but 1 in a Color.
                node = new JsonArray(c32.r, c32.g, c32.b, c32.a);
                return true;
            case Rect r:
                node = Numbers(r.x, r.y, r.width, r.height);
                return true;
        }

        if (type.IsPrimitive)
        {
            // Integers such as int, long and ulong arrive here, and decimal holds their full range
            // exactly. Bool, char, float and double must be handled earlier, since the conversion
            // throws for char, NaN and infinity.
            node = JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
            return true;
        }

        if (SerializedMembers.ElementOf(type) is { } element)
        {
            var array = new JsonArray();
            foreach (var item in (IEnumerable)value)
            {
                // An element that cannot be written becomes null rather than being skipped, so
                // later elements keep their positions. The depth is passed on unchanged: a list
                // does not count as a nesting level.
                array.Add(TryWrite(element, item, depth, out var itemNode) ? itemNode : null);
            }

            node = array;
            return true;
        }

        if (value is Object obj)
        {
            node = WriteObjectReference(obj);
            return true;
        }

        if (SerializedMembers.IsNested(value.GetType()))
        {
            if (depth >= MaxNesting)
            {
                // Returns true with a null node, so the key remains in the file.
                Log.Warning("[Serialization]" + _what + ": nested values deeper than " + MaxNesting.ToString(CultureInfo.InvariantCulture) + " levels (a cycle?) written as null");
                return true;
            }

            node = WriteFields(value, depth + 1);
            return true;
        }

        if (AssetResolvers.TryName(value, out var kind, out var name))
        {
            node = AssetNode(kind, name);
            return true;
        }

        // A plain class the format cannot name (no resolver knows it): leave the field out.
        return false;
    }

    /// <summary>
    /// Tries an id inside the tree first, then a template path, then a named asset. The tree comes
    /// first so that a reference to a written object stays internal even if it could also be named
    /// as an asset.
    /// </summary>
    private JsonNode? WriteObjectReference(Object obj)
    {
        // The caller has ruled out a null reference, so this asks the object's own truth test.
        // What fails it is written as null without a warning.
        if (!obj)
        {
            return null;
        }

        GameObject? owner = obj switch
        {
            GameObject g => g,
            Component c => c.Owner,
            _ => null,
        };
        if (owner is not null && _inTree.Contains(owner))
        {
            // Zero is a placeholder, since the target may come later in the tree and ids are not
            // known yet. Real ids start at 1.
            var refNode = new JsonObject { [TreeFileFormat.KeyRef] = 0 };
            _refs.Add((refNode, owner));
            if (obj is Component component)
            {
                var type = component.GetType();
                refNode[TreeFileFormat.KeyComponent] = ComponentTypes.NameOf(type);
                // Counts earlier components of exactly the same type on the owner. With components
                // A, B, A, a reference to the last one gets index 1, and B does not count.
                var index = 0;
                foreach (var other in owner.Components)
                {
                    if (ReferenceEquals(other, component))
                    {
                        break;
                    }

                    if (other.GetType() == type)
                    {
                        index++;
                    }
                }

                // No index means the first component of that type.
                if (index > 0)
                {
                    refNode[TreeFileFormat.KeyIndex] = index;
                }
            }

            return refNode;
        }

        // Only a parentless GameObject can stand for a template; a component on such a root goes
        // on to the asset lookup below.
        if (obj is GameObject { transform.ParentInternal: null } root && Template.OfRoot(root) is { path.Length: > 0 } template)
        {
            return AssetNode(TreeFileFormat.TemplateKind, template.path);
        }

        if (AssetResolvers.TryName(obj, out var kind, out var name))
        {
            return AssetNode(kind, name);
        }

        Log.Warning("[Serialization]" + _what + ": a reference to " + obj + " points outside the written tree and is not a named asset; written as null");
        return null;
    }

    /// <summary>
    /// Must run after the last FillObject, when both lists are complete. With the order root, A, B
    /// and references to B and root, root gets 1, B gets 2 and A gets no id, whichever reference
    /// was met first.
    /// </summary>
    private void AssignIds()
    {
        var used = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var (_, target) in _refs)
        {
            used.Add(target);
        }

        var ids = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var (go, node) in _order)
        {
            if (used.Contains(go))
            {
                ids[go] = ids.Count + 1;

                // Right after the name, so a reader of the file sees it first.
                var at = node.ContainsKey(TreeFileFormat.KeyVersion) ? 2 : 1;
                // A template root starts with version and name, so its id goes in at position 2;
                // other objects start with the name, so theirs goes in at 1.
                node.Insert(at, TreeFileFormat.KeyId, ids[go]);
            }
        }

        foreach (var (node, target) in _refs)
        {
            // Relies on both walks covering the same objects: a target that was collected but
            // never filled would have no id, and the lookup would throw.
            node[TreeFileFormat.KeyRef] = ids[target];
        }
    }

    /// <summary>
    /// Two-space indented JSON with "\n" line ends, where arrays of plain values (vectors, colours, numbers)
    /// stay on one line: the files are meant to be read in reviews and diffs.
    /// </summary>
    private static string Format(JsonNode node)
    {
        var sb = new StringBuilder();
        Append(sb, node, 0);
        return sb.Append('\n').ToString();
    }

    /// <summary>
    /// The caller has already indented the line the node starts on; this method indents only the
    /// lines it opens itself, two spaces per level.
    /// </summary>
    private static void Append(StringBuilder sb, JsonNode? node, int indent)
    {
        switch (node)
        {
            // Empty objects and arrays need their own cases, or they would be spread over several
            // lines with nothing between the brackets.
            case JsonObject obj when obj.Count == 0:
                sb.Append("{}");
                break;
            case JsonObject obj:
                sb.Append("{\n");
                var first = true;
                foreach (var (key, value) in obj)
                {
                    if (!first)
                    {
                        sb.Append(",\n");
                    }

                    first = false;
                    // The key goes through the JSON serializer too, so quotes and control
                    // characters in it are escaped.
                    sb.Append(' ', (indent + 1) * 2).Append(JsonValue.Create(key).ToJsonString(Scalars)).Append(": ");
                    Append(sb, value, indent + 1);
                }

                sb.Append('\n').Append(' ', indent * 2).Append('}');
                break;
            case JsonArray array when array.Count == 0:
                sb.Append("[]");
                break;
            // Null counts as plain, so [1, null, 3] stays on one line, while a single object or
            // inner array moves the whole array to one item per line.
            case JsonArray array when array.All(item => item is null or JsonValue):
                sb.Append('[');
                for (var i = 0; i < array.Count; i++)
                {
                    sb.Append(i == 0 ? string.Empty : ", ");
                    Append(sb, array[i], indent);
                }

                sb.Append(']');
                break;
            case JsonArray array:
                sb.Append("[\n");
                for (var i = 0; i < array.Count; i++)
                {
                    sb.Append(' ', (indent + 1) * 2);
                    Append(sb, array[i], indent + 1);
                    sb.Append(i < array.Count - 1 ? ",\n" : "\n");
                }

                sb.Append(' ', indent * 2).Append(']');
                break;
            case null:
                sb.Append("null");
                break;
            default:
                sb.Append(node.ToJsonString(Scalars));
                break;
        }
    }

    private static JsonObject AssetNode(string kind, string name) => new()
    {
        [TreeFileFormat.KeyAsset] = kind,
        [TreeFileFormat.KeyName] = name,
    };

    /// <summary>
    /// Used for transform rotations only, in degrees; a quaternion held in a component field keeps
    /// its four raw parts.
    /// </summary>
    private static JsonArray Euler(Quaternion q)
    {
        var e = q.eulerAngles;
        return Numbers(Tidy(e.x), Tidy(e.y), Tidy(e.z));
    }

    // Euler angles read back from a rotation carry float noise (89.99999, 359.99997); whole degrees stay whole and the rest keep four decimals, so a file read and written again does not drift.
    private static float Tidy(float degrees)
    {
        var rounded = MathF.Round(degrees);
        // 89.99999 is within 0.001 of 90 and becomes 90, while 12.34567 is not near a whole number
        // and becomes 12.3457.
        var value = MathF.Abs(degrees - rounded) < 1e-3f ? rounded : MathF.Round(degrees, 4);
        // Comes after the rounding because that can reach a full turn: 359.99997 rounds to 360 and
        // ends as 0.
        value = value >= 360f ? value - 360f : value;
        // Negative zero equals zero, so this also turns -0, as left by rounding -0.0004, into a
        // plain 0 and keeps "-0" out of the file.
        return value == 0f ? 0f : value;
    }

    private static JsonArray Numbers(params float[] values)
    {
        var array = new JsonArray();
        foreach (var v in values)
        {
            array.Add(Number(v));
        }

        return array;
    }

    /// <summary>
    /// The value stays a float, so 0.1f is written as 0.1 and not with the extra digits a double
    /// would show.
    /// </summary>
    private static JsonNode Number(float f) => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(NonFinite(f));

    /// <summary>
    /// NaN is tested first because it fails any comparison and would otherwise come out as
    /// "-Infinity".
    /// </summary>
    private static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";
}

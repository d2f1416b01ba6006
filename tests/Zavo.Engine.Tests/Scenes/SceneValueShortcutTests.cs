/*
 * Compares SceneValueShortcut.TryRead with System.Text.Json on pairs of a type and a JSON text.
 * Each row of Values also says whether the shortcut must take the value or decline it. The test
 * reads the value both ways: a value that is taken has to equal the serializer's, and one that is
 * declined is left without comparison.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Zavo.Engine.Scenes;
using Zavo.Engine.Ui;

namespace Zavo.Engine.Tests.Scenes;

/// <summary>Scene values read without the serializer come out as the serializer reads them; what is in doubt is left to it.</summary>
public sealed class SceneValueShortcutTests
{
    [Flags]
    public enum Sides
    {
        None = 0,
        Left = 1,
        Right = 2,
    }

    /// <summary>
    /// Has a JSON name that differs from the C# name; the rows expect the shortcut to decline First
    /// under either.
    /// </summary>
    public enum Renamed
    {
        [JsonStringEnumMemberName("first")]
        First,
        Second,
    }

    /// <summary>
    /// 1e60 exceeds the range of float and is still taken, while 3000000000 exceeds int's
    /// 2147483647 and is declined.
    /// </summary>
    public static TheoryData<Type, string, bool> Values => new()
    {
        { typeof(Vector2), """{"X":1.5,"Y":-2}""", true },
        { typeof(Vector2), """{"Y":3}""", true },
        { typeof(Vector2), """{"x":3}""", false },
        { typeof(Vector2), """{"X":"3"}""", false },
        { typeof(Vector2), """{"X":1e60}""", true },
        { typeof(Vector2), "[1,2]", false },
        { typeof(UiColor), """{"R":1,"G":0.5,"B":0}""", true },
        { typeof(UiColor), """{"R":1,"G":0.5,"B":0,"A":0.25}""", true },
        { typeof(UiColor), """{"r":1}""", false },
        { typeof(HorizontalAlign), "\"Center\"", true },
        { typeof(HorizontalAlign), "\"center\"", false },
        { typeof(HorizontalAlign), "2", false },
        { typeof(HorizontalAlign), "\"Nowhere\"", false },
        { typeof(Sides), "\"Left\"", false },
        { typeof(Sides), "\"Left, Right\"", false },
        { typeof(Renamed), "\"first\"", false },
        { typeof(Renamed), "\"First\"", false },
        { typeof(float), "2.5", true },
        { typeof(float), "\"2.5\"", false },
        { typeof(int), "3", true },
        { typeof(int), "3.5", false },
        { typeof(int), "3000000000", false },
        { typeof(bool), "false", true },
        { typeof(bool), "\"true\"", false },
        { typeof(string), "\"Güncelleme\"", true },
        { typeof(string), "5", false },
        { typeof(string), "null", false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ReadsOnlyWhatTheSerializerReadsTheSameWay(Type type, string json, bool shortcut)
    {
        // For the text null this gives a null reference, which both readers must accept.
        var node = JsonNode.Parse(json);
        object? serializer;
        try
        {
            serializer = node.Deserialize(type, ObjectBuilder.ValueOptions);
        }
        catch (JsonException)
        {
            // Marks that the serializer threw. No value in the rows equals this Type object, so a
            // shortcut that accepts the text fails the comparison.
            serializer = typeof(JsonException);
        }

        var read = SceneValueShortcut.TryRead(node, type, out var value);

        if (read)
        {
            Assert.Equal(serializer, value);
        }

        Assert.Equal(shortcut, read);
    }
}

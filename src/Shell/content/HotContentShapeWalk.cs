using System.Text.Json;

namespace Zavo.Shell.Content;

/// <summary>The shape walk: proves, before mapping, that files and every file's dependencies are real JSON arrays.</summary>
internal static class HotContentShapeWalk
{
    /// <summary>Deepest nesting the shape walk reads.</summary>
    public const int MaxDepth = 64;

    /// <summary>Bound of the shape walk on one token's bytes, on one array's elements and on all member names' characters together.</summary>
    public const int Quota = 8388608;

    private const string FilesMessage = "İçerik files alanı tek JSON dizisi olmalı.";
    private const string DependenciesMessage = "Dependencies tek açık JSON dizisi olmalı; null kabul edilmez.";

    /// <summary>
    /// Walks the payload once with a strict reader. The mapper alone would let a missing or null
    /// dependencies member through as an empty list, and a second files member replace the first.
    /// </summary>
    public static void ValidateDependencyArrayShape(byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        try
        {
            WalkShape(payload);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException)
        {
            throw new InvalidDataException("İçerik dependencies alanı zorunlu JSON dizisi olmalı.", e);
        }
    }

    private static void WalkShape(byte[] payload)
    {
        // Comments, trailing commas and a second top-level value are refused by the reader's defaults.
        var reader = new Utf8JsonReader(payload, new JsonReaderOptions { MaxDepth = MaxDepth });

        // Per open container, by depth: whether it is an array, and how many elements it has so far.
        var isArray = new bool[MaxDepth + 1];
        var elements = new long[MaxDepth + 1];
        long nameCharacters = 0;

        var filesSeen = false;
        var inFiles = false;
        var inFile = false;
        var dependenciesSeen = false;
        var nextIsFiles = false;
        var nextIsDependencies = false;

        while (reader.Read())
        {
            var depth = reader.CurrentDepth;
            var token = reader.TokenType;

            // Unescaping never lengthens a text, so the byte bound on a token bounds its string content too.
            if (reader.ValueSpan.Length > Quota)
            {
                throw new JsonException("Bir JSON değeri okuma kotasını aşıyor.");
            }

            if (token == JsonTokenType.PropertyName)
            {
                // Counted as written, which never undercounts the unescaped characters.
                nameCharacters += reader.ValueSpan.Length;
                if (nameCharacters > Quota)
                {
                    throw new JsonException("JSON üye adları toplam kotayı aşıyor.");
                }

                if (depth == 1 && reader.ValueTextEquals("files"u8))
                {
                    if (filesSeen)
                    {
                        throw new InvalidDataException(FilesMessage);
                    }

                    nextIsFiles = true;
                }
                else if (inFile && depth == 3 && reader.ValueTextEquals("dependencies"u8))
                {
                    if (dependenciesSeen)
                    {
                        throw new InvalidDataException(DependenciesMessage);
                    }

                    nextIsDependencies = true;
                }

                continue;
            }

            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                if (inFile && depth == 2)
                {
                    if (!dependenciesSeen)
                    {
                        throw new InvalidDataException("İçerik dosyasında dependencies dizisi eksik.");
                    }

                    inFile = false;
                }
                else if (inFiles && depth == 1)
                {
                    inFiles = false;
                }

                continue;
            }

            // A value starts here.
            if (depth > 0 && isArray[depth - 1] && ++elements[depth - 1] > Quota)
            {
                throw new JsonException("Bir JSON dizisi eleman kotasını aşıyor.");
            }

            if (token is JsonTokenType.StartArray or JsonTokenType.StartObject)
            {
                isArray[depth] = token == JsonTokenType.StartArray;
                elements[depth] = 0;
            }

            if (nextIsFiles)
            {
                nextIsFiles = false;
                if (token != JsonTokenType.StartArray)
                {
                    throw new InvalidDataException(FilesMessage);
                }

                filesSeen = true;
                inFiles = true;
            }
            else if (nextIsDependencies)
            {
                nextIsDependencies = false;
                if (token != JsonTokenType.StartArray)
                {
                    throw new InvalidDataException(DependenciesMessage);
                }

                dependenciesSeen = true;
            }
            else if (inFiles && depth == 2)
            {
                if (token != JsonTokenType.StartObject)
                {
                    throw new InvalidDataException("İçerik dosyası dependencies alanlı JSON nesnesi olmalı.");
                }

                inFile = true;
                dependenciesSeen = false;
            }
        }

        if (!filesSeen)
        {
            throw new InvalidDataException("İçerik files dizisi eksik veya tamamlanmamış.");
        }
    }
}

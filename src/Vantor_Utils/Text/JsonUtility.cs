using System;
using System.Text.Json;

namespace Vantor.Utils;

/// <summary>Reads JSON texts whose top level is an array.</summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The wrapper record the reader fills: one field holding the array.</summary>
    [Serializable]
    public class Object<T>
    {
        /// <summary>The array's elements.</summary>
        public T[]? data;
    }

    /// <summary>The elements of a JSON array text.</summary>
    public static T[]? FromJson<T>(string arrayJson)
    {
        var wrapped = JsonSerializer.Deserialize<Object<T>>("{\"data\": " + arrayJson + "}", Options);
        return wrapped?.data;
    }
}

using Kite;

namespace Orvane.Utility
{
    /// <summary>Reads and writes JSON arrays of plain records through the record serializer, which only takes objects.</summary>
    public static class JsonUtilityHelper
    {
        /// <summary>Reads a bare JSON array of records. Malformed text throws <see cref="ArgumentException"/>, as the serializer does.</summary>
        public static T[] FromJson<T>(string json)
        {
            string newJson = "{ \"array\": " + json + "}";
            Wrapper<T> wrapper = JsonRecords.FromJson<Wrapper<T>>(newJson);
            return wrapper.array ?? [];
        }

        /// <summary>Writes the wrapper object {"array":[...]} (not the bare array).</summary>
        public static string ToJson<T>(T[] array)
        {
            var wrapper = new Wrapper<T> { array = array };
            return JsonRecords.ToJson(wrapper);
        }

        [Serializable]
        public class Wrapper<T>
        {
            public T[]? array;
        }
    }
}

namespace Dodgeball.Analytics;

public sealed partial class Event
{
    /// <summary>Collects the fields of one event; used once: made, filled, built, dropped.</summary>
    public sealed class Builder
    {
        internal const string KeyAlreadyPutMessage = "Key already put: ";

        private readonly List<string> _keys = new(12);
        private readonly List<KeyValuePair<string, string>> _stringFields = new(8);
        private readonly List<KeyValuePair<string, bool>> _booleanFields = new(2);
        private readonly List<KeyValuePair<string, long>> _longFields = new(2);

        public Builder(string eventType, string eventValue)
        {
            Put("event_type", Precondition.CheckNotNull(eventType, NullMessage));
            Put("value", Precondition.CheckNotNull(eventValue, NullMessage));
        }

        public Builder Put(string fieldName, string fieldValue)
        {
            Precondition.CheckNotNull(fieldValue, NullMessage);
            AddKey(fieldName);
            _stringFields.Add(new KeyValuePair<string, string>(fieldName, fieldValue));
            return this;
        }

        public Builder Put(string fieldName, bool fieldValue)
        {
            AddKey(fieldName);
            _booleanFields.Add(new KeyValuePair<string, bool>(fieldName, fieldValue));
            return this;
        }

        public Builder Put(string fieldName, long fieldValue)
        {
            AddKey(fieldName);
            _longFields.Add(new KeyValuePair<string, long>(fieldName, fieldValue));
            return this;
        }

        /// <summary>A new event with copies of the fields put so far.</summary>
        public Event Build() => new(_stringFields, _booleanFields, _longFields);

        private void AddKey(string fieldName)
        {
            Precondition.CheckNotNull(fieldName, NullMessage);
            // About ten fields per event: a linear search is cheaper than a set.
            if (_keys.Contains(fieldName))
            {
                throw new ArgumentException(KeyAlreadyPutMessage + fieldName);
            }

            _keys.Add(fieldName);
        }
    }
}

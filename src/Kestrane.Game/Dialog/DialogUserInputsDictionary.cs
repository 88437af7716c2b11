namespace Kestrane.Game.Dialog;

/// <summary>The authored user inputs that <c>waitForInput</c> events name.</summary>
public class DialogUserInputsDictionary
{
    public class KeyVal
    {
        public string key = "";
        public string val = "";
    }

    public class UserInput
    {
        public string id = "";
        public List<KeyVal> args = [];
        public eInputTypes type;

        /// <summary>Sets <see cref="type"/> from <see cref="id"/>; an id it does not know leaves the type as it is.</summary>
        public void deduceType()
        {
            if (id is null) return;
            if (id.StartsWith("cristal-", StringComparison.Ordinal))
            {
                type = eInputTypes.module_cristal;
                return;
            }
            switch (id)
            {
                case "move_avatar": type = eInputTypes.move_avatar; break;
                case "change_light": type = eInputTypes.change_light; break;
                case "calibration": type = eInputTypes.calibration; break;
                case "cristal_btn": type = eInputTypes.cristal_btn; break;
                case "moon_btn": type = eInputTypes.moon_btn; break;
            }
        }
    }

    public List<UserInput> userInputs = [];

    /// <summary>The first entry with that id, or null.</summary>
    public UserInput? find(string id)
    {
        foreach (var input in userInputs)
            if (input.id == id) return input;
        return null;
    }
}

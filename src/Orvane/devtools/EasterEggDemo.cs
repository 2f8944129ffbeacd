/*
 * Feeds the base panel's message list from test buttons: the base calls the button hook inside its
 * lower scroller on each GUI pass while open, and a press adds its message after that pass has
 * drawn the list, so it shows from the next pass.
 */
using Kite;

namespace Orvane.EasterEgg
{
    /// <summary>A demonstration panel: ten sets of a normal, a warning and an error button and a text-field button.</summary>
    public class EasterEggDemo : EasterEgg
    {
        private const int Sets = 10;

        // Captions and actions are made once, so an open panel draws its frames without allocating.
        private string[]? _captions;
        private Action[]? _actions;
        private Action<string>[]? _fieldActions;

        protected override void SetEasterEggButtons()
        {
            // The captions stand for all three arrays, so Prepare must fill them together.
            if (_captions is null) Prepare();
            for (int i = 0; i < Sets; i++)
            {
                // Set i owns four captions but three plain actions: i = 2 reads captions 8 to 11,
                // actions 6 to 8 and field action 2.
                AddButton(_captions![i * 4], _actions![i * 3]);
                AddButton(_captions[i * 4 + 1], _actions[i * 3 + 1]);
                AddButton(_captions[i * 4 + 2], _actions[i * 3 + 2]);
                AddTextFieldButton(_captions[i * 4 + 3], _fieldActions![i]);
            }
        }

        private void Prepare()
        {
            _captions = new string[Sets * 4];
            _actions = new Action[Sets * 3];
            _fieldActions = new Action<string>[Sets];
            for (int k = 0; k < Sets; k++)
            {
                // A fresh variable per turn, also the number shown from 1; lambdas capturing k
                // would all report 10 after the loop.
                int i = k + 1;
                _captions[k * 4] = "ButtonTest Normal " + i;
                _captions[k * 4 + 1] = "ButtonTest Warning " + i;
                _captions[k * 4 + 2] = "ButtonTest Error " + i;
                _captions[k * 4 + 3] = "TextFieldButton Test " + i;
                _actions[k * 3] = () => AddMessage("Click ButtonTest Normal " + i + ".", MsgType.Normal);
                _actions[k * 3 + 1] = () => AddWarningMessage("Click ButtonTest Warning " + i + ".");
                _actions[k * 3 + 2] = () => AddErrorMessage("Click ButtonTest Error " + i + ".");
                _fieldActions[k] = line => AddMessage("Click TextFieldButton Test " + i + " = " + line, MsgType.Normal);
            }
        }
    }
}

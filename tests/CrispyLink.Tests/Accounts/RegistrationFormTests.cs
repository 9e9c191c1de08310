/*
 * Drives the registration form through simulated clicks, keys and pastes, and reads back the text,
 * the caret and the form the server received. The constructor starts a hub and opens the
 * registration panel, so every test begins with that form on display. The first tests cover the
 * masks, which rebuild the payout key from its digits after each edit. The next ones cover the
 * checks that stop a bad form before it is sent, and the last ones the posted fields and the
 * reaction to the answer. The server looks up its answer at each request, so a test sets it before
 * it clicks the register button.
 */
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Tests.Accounts;

/// <summary>The registration form: the payout-key masks as a person types, pastes and deletes, the payout kinds, the checks and the answers.</summary>
public sealed class RegistrationFormTests : IDisposable
{
    private readonly FormServer _server;
    private readonly AccountsHub _app;
    private readonly string _data = TestHosts.TempFolder();
    /// <summary>
    /// Read by the server's callback for every request, so a new value takes effect without a new
    /// server.
    /// </summary>
    private (int Status, string Body) _answer = (200, "Success|Registered|7");

    public RegistrationFormTests()
    {
        _server = new FormServer(_ => _answer);
        _app = new AccountsHub(_data, _server.Root);
        // Opens the registration panel from the login panel, as a user would.
        _app.Click(_app.Login.btnCallPanelRegister);
    }

    public void Dispose()
    {
        _app.Dispose();
        _server.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private RegisterManager Form => _app.Register;
    private InputField KeyField => Form.keyPixRegisterInputField;

    /// <summary>
    /// Index 0 applies the CPF mask, 1 is PayPal with free text, 2 applies the phone mask. It is a
    /// real click, so choosing the kind that is already on tries to switch it off.
    /// </summary>
    private void Choose(int kind) => _app.Click(Form.toggles[kind]);

    private void Press(Key key) => _app.Host.PressKey(key);

    private void Paste(string text)
    {
        ((MemoryClipboard)_app.Host.Services.Get<IClipboard>()).Text = text;
        // Control must be down before V is pressed, or the field would receive a plain letter; it
        // is released afterwards so that later keys are not taken for shortcuts.
        _app.Host.Input.SetKey(Key.LeftControl, true);
        _app.Host.PressKey(Key.V);
        _app.Host.Input.SetKey(Key.LeftControl, false);
        _app.Host.Step();
    }

    // ---------------- the masks ----------------

    [Theory]
    [InlineData("", "", "")]
    [InlineData("123", "123", "1")]
    [InlineData("12345", "123.45", "(12) 345")]
    [InlineData("1234567", "123.456.7", "(12) 34567-")]
    [InlineData("12345678901", "123.456.789-01", "(12) 34567-8901")]
    [InlineData("123456", "123.456", "(12) 3456")]
    [InlineData("12", "12", "(12) ")]
    public void The_masks_lay_out_the_digits(string digits, string cpf, string phone)
    {
        // CPF digits are grouped 3-3-3-2, and a separator is written only once a digit follows it:
        // "123" stays as it is, while "12345" becomes "123.45".
        Assert.Equal(cpf, RegisterManager.FormatCPF(digits));
        // The phone mask writes its separators as soon as a group is full: two digits give "(12) "
        // and seven give "(12) 34567-". The three-digit row is cut to one digit here, to cover the
        // case with no brackets yet.
        Assert.Equal(phone, RegisterManager.FormatCellNumber(digits.Length == 3 ? digits[..1] : digits));
    }

    /// <summary>
    /// Characters that are not digits are dropped, so "12a3-4" ends as "123.4", and digits after
    /// the eleventh are ignored. PayPal text passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, "12345", "123.45")]
    [InlineData(0, "1234567", "123.456.7")]
    [InlineData(0, "12345678901", "123.456.789-01")]
    [InlineData(0, "123456789012345", "123.456.789-01")]
    [InlineData(0, "12a3-4", "123.4")]
    [InlineData(2, "12345678901", "(12) 34567-8901")]
    [InlineData(2, "123456", "(12) 3456")]
    [InlineData(2, "1", "1")]
    [InlineData(1, "ana.souza+pix@example.com", "ana.souza+pix@example.com")]
    public void Typing_key_by_key_keeps_the_caret_behind_the_last_digit(int kind, string typed, string shown)
    {
        Choose(kind);
        _app.TypeInto(KeyField, typed);

        Assert.Equal(shown, KeyField.Text);
        // Separators are inserted while typing, so the caret has to move past them too, or the
        // next digit would land in the wrong place.
        Assert.Equal(shown.Length, KeyField.CaretPosition);
    }

    /// <summary>
    /// Pasted separators and spaces are removed, then the first eleven digits are kept. A country
    /// code counts like other digits: 5511987654321 is cut to 55119876543 and shown as "(55)
    /// 11987-6543".
    /// </summary>
    [Theory]
    [InlineData(0, "529.982.247-25999", "529.982.247-25")]
    [InlineData(0, "52998224725", "529.982.247-25")]
    [InlineData(0, " 529 982 247 25 ", "529.982.247-25")]
    [InlineData(2, "(11) 98765-4321", "(11) 98765-4321")]
    [InlineData(2, "+55 11987654321", "(55) 11987-6543")]
    public void Pasting_a_formatted_or_plain_key_gives_the_masked_key(int kind, string pasted, string shown)
    {
        Choose(kind);
        _app.Click(KeyField);
        Paste(pasted);

        Assert.Equal(shown, KeyField.Text);
        Assert.Equal(shown.Length, KeyField.CaretPosition);
    }

    [Fact]
    public void Typing_in_the_middle_keeps_the_caret_after_the_new_digit()
    {
        Choose(0);
        _app.TypeInto(KeyField, "1234567");               // 123.456.7
        Press(Key.Home);
        Press(Key.Right);                             // after "1"
        _app.Host.Type("9");

        // The digits are now 19234567 and are regrouped from the left, so every digit after the
        // new one shifts across the separators.
        Assert.Equal("192.345.67", KeyField.Text);
        Assert.Equal(2, KeyField.CaretPosition);      // 19|2.345.67, not behind the moved digit
        _app.Host.Type("8");                          // the caret crosses the first separator
        Assert.Equal("198.234.567", KeyField.Text);
        // The caret follows the number of digits before it: three digits put it at 198|.234.567.
        Assert.Equal(3, KeyField.CaretPosition);
    }

    [Fact]
    public void Backspace_and_delete_beside_a_separator_remove_the_digit_next_to_it()
    {
        Choose(0);
        _app.TypeInto(KeyField, "1234567");               // 123.456.7
        Press(Key.Home);
        for (int i = 0; i < 4; i++) Press(Key.Right); // after "123."
        // The caret stands behind the dot, and deleting just the dot would change nothing because
        // the mask writes it again. The 3 goes instead, leaving 124567.
        Press(Key.Backspace);
        Assert.Equal("124.567", KeyField.Text);
        Assert.Equal(2, KeyField.CaretPosition);           // 12|4.567

        Press(Key.Right);                             // 124|.567
        // The same rule forwards: with the caret before the dot, Delete removes the 5 behind it.
        Press(Key.Delete);
        Assert.Equal("124.67", KeyField.Text);
        Assert.Equal(3, KeyField.CaretPosition);

        Press(Key.End);
        // Five digits remain, so the sixth press hits an empty field and must do no harm.
        for (int i = 0; i < 6; i++) Press(Key.Backspace);
        Assert.Equal("", KeyField.Text);
    }

    [Fact]
    public void Switching_the_payout_kind_reformats_what_was_typed()
    {
        Choose(0);
        _app.TypeInto(KeyField, "11987654321");
        Assert.Equal("119.876.543-21", KeyField.Text);

        Choose(2);
        // The new mask starts from the digits, not from the shown text, so the CPF separators
        // leave no trace.
        Assert.Equal("(11) 98765-4321", KeyField.Text);
        Assert.False(Form.toggles[0].IsOn);
        Assert.True(Form.toggles[2].IsOn);

        Choose(1);                                    // PayPal keeps the text as it stands
        Assert.Equal("(11) 98765-4321", KeyField.Text);
        Choose(0);
        // The phone brackets left in the text under PayPal are stripped again when the CPF mask
        // returns.
        Assert.Equal("119.876.543-21", KeyField.Text);
    }

    [Fact]
    public void Once_chosen_exactly_one_payout_kind_stays_on()
    {
        // Nothing is chosen at first; the rule of exactly one starts with the first click.
        Assert.All(Form.toggles, t => Assert.False(t.IsOn));
        Choose(1);
        Choose(1);                                    // switching the only one off turns it on again
        Assert.Equal([false, true, false], Form.toggles.Select(t => t.IsOn));
        Choose(0);
        Assert.Equal([true, false, false], Form.toggles.Select(t => t.IsOn));
    }

    // ---------------- checks before sending ----------------

    [Theory]
    [InlineData("1503199", "Ana", "a@b.com", "123", 0, "A senha deve ter pelo menos 8 caracteres.")]
    [InlineData("", "", "", "", -1, "A senha deve ter pelo menos 8 caracteres.")]
    [InlineData("15031990", "", "a@b.com", "123", 0, "Por favor, preencha todos os campos obrigatórios.")]
    [InlineData("15031990", "Ana", "", "123", 0, "Por favor, preencha todos os campos obrigatórios.")]
    [InlineData("15031990", "Ana", "a@b.com", "", 0, "Por favor, preencha todos os campos obrigatórios.")]
    [InlineData("15031990", "   ", "a@b.com", "123", 0, "Por favor, preencha todos os campos obrigatórios.")]
    [InlineData("15031990", "Ana", "a@b.com", "123", -1, "Por favor, selecione Pix ou PayPal.")]
    public void Each_check_shows_its_text_and_sends_nothing(string birth, string name, string email, string key, int kind, string message)
    {
        // A kind of -1 leaves every toggle off. The cases also fix the order of the checks: length
        // of the birth date, then blank fields, then the payout kind. The row with everything
        // empty fails all three and shows the first text. A name of spaces counts as blank.
        if (kind >= 0) Choose(kind);
        Form.dateOfBirthRegisterInputField.Text = birth;
        Form.nameCompleteRegisterInputField.Text = name;
        Form.emailRegisterInputField.Text = email;
        KeyField.Text = key;
        _app.Click(Form.btnRegister);
        _app.Host.StepFrames(5);

        Assert.Equal(message, Form.feedbackStatus.Text);
        Assert.Equal(1f, Form.feedbackCanvasGroup.Alpha);
        Assert.Empty(_server.To("/server/register.php"));
        _app.Host.StepSeconds(2.1f);
        // By 2.1 s the message has faded out completely.
        Assert.Equal(0f, Form.feedbackCanvasGroup.Alpha);
    }

    [Fact]
    public void A_date_of_birth_of_nine_characters_is_refused_before_the_other_checks()
    {
        // Exactly eight characters are accepted and returned unchanged; seven or nine give an
        // empty string. The content is not checked, so a date with slashes passes if its length is
        // eight.
        Assert.Equal("", RegisterManager.GeneratePasswordFromDate("150319901"));
        Assert.Equal("", RegisterManager.GeneratePasswordFromDate("1503199"));
        Assert.Equal("15/03/90", RegisterManager.GeneratePasswordFromDate("15/03/90"));
        Form.dateOfBirthRegisterInputField.CharacterLimit = 0; // the hub's field takes 8 at most; another layout may not
        Form.dateOfBirthRegisterInputField.Text = "150319901";
        // E-mail, key and payout kind stay empty on purpose, so the length message shows that this
        // check comes first.
        Form.nameCompleteRegisterInputField.Text = "Ana";
        _app.Click(Form.btnRegister);
        Assert.Equal("A senha deve ter pelo menos 8 caracteres.", Form.feedbackStatus.Text);
    }

    // ---------------- sending ----------------

    private void FillForm(int kind, string key)
    {
        // The kind is chosen before the key is typed, so the mask works on each keystroke as it
        // would for a user. The other fields have no mask and are set directly.
        Choose(kind);
        Form.nameCompleteRegisterInputField.Text = "Ana Souza";
        Form.emailRegisterInputField.Text = "ana@example.com";
        Form.dateOfBirthRegisterInputField.Text = "15031990";
        _app.TypeInto(KeyField, key);
    }

    /// <summary>
    /// The CPF and phone kinds are both sent as typeCount 1 and PayPal as 2. The key goes out with
    /// its separators, exactly as the field shows it.
    /// </summary>
    [Theory]
    [InlineData(0, "52998224725", "529.982.247-25", "1")]
    [InlineData(2, "11987654321", "(11) 98765-4321", "1")]
    [InlineData(1, "ana@paypal.com", "ana@paypal.com", "2")]
    public void The_form_posts_its_fields_in_order_with_the_key_as_shown(int kind, string typed, string sentKey, string typeCount)
    {
        FillForm(kind, typed);
        _app.Click(Form.btnRegister);
        // Checked straight after the click, before the answer can arrive; the disabled button
        // prevents a second request meanwhile.
        Assert.Equal(RegisterManager.WaitCaption, Form.btnRegisterText.Text);
        Assert.False(Form.btnRegister.Interactable);
        _app.WaitFor(() => Form.feedbackStatus.Text.Length > 0, "the answer");

        var (_, form) = Assert.Single(_server.To("/server/register.php"));
        Assert.Equal(
            [new("nameComplete", "Ana Souza"), new("loginEmail", "ana@example.com"), new("password", "15031990"), new("keypix", sentKey), new("typeCount", typeCount)],
            form);
        Assert.False(_app.Log.ContainsText("15031990"));
    }

    /// <summary>
    /// "Success|Registered" may stand anywhere in the body. Other 200 answers share one general
    /// message, so the server's own error text is not shown, and an HTTP error has a text of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(200, "Success|Registered|7", "Cliente registrado com sucesso", false)]
    [InlineData(200, "<p>ok</p>Success|Registered and more", "Cliente registrado com sucesso", false)]
    [InlineData(200, "Success", "Erro desconhecido ao registrar usuário", true)]
    [InlineData(200, "Error|E-mail já cadastrado.", "Erro desconhecido ao registrar usuário", true)]
    [InlineData(200, "", "Erro desconhecido ao registrar usuário", true)]
    [InlineData(500, "Success|Registered", "Erro ao registrar usuário.", true)]
    public void The_answer_decides_between_registered_and_the_two_errors(int status, string body, string message, bool clickable)
    {
        _answer = (status, body);
        FillForm(0, "52998224725");
        _app.Click(Form.btnRegister);
        _app.WaitFor(() => Form.feedbackStatus.Text.Length > 0, "the answer");

        Assert.Equal(message, Form.feedbackStatus.Text);
        Assert.Equal(RegisterManager.SaveCaption, Form.btnRegisterText.Text);
        // After a success the button stays disabled, so the same form cannot be sent again; after
        // an error the user may retry.
        Assert.Equal(clickable, Form.btnRegister.Interactable);
        _app.Host.StepSeconds(1.4f);
        // After 1.4 s a success has led back to the login panel, while an error keeps the form
        // open.
        Assert.Equal(!clickable, _app.Hub.LoginPanel.ActiveSelf);
        Assert.Equal("529.982.247-25", KeyField.Text); // nothing typed is lost
    }

    [Fact]
    public void An_unreachable_server_leaves_the_form_usable()
    {
        // Closed after the hub was built, so the form posts to an address where nothing answers.
        _server.Dispose();
        FillForm(0, "52998224725");
        _app.Click(Form.btnRegister);
        _app.WaitFor(() => Form.feedbackStatus.Text.Length > 0, "the failure");

        Assert.Equal("Erro ao registrar usuário.", Form.feedbackStatus.Text);
        Assert.Equal("Salvar", Form.btnRegisterText.Text);
        Assert.True(Form.btnRegister.Interactable);
        // The label shows a fixed sentence, while the details go to the log after the colon, in
        // exactly one entry.
        Assert.Single(_app.Log.Messages(CrispyLink.Platform.Services.Logging.LogLevel.Error), m => m.StartsWith("Erro ao registrar usuário: ", StringComparison.Ordinal));
    }
}

/*
 * Cycles one label through a list of translated lines. Start shows the current line and launches
 * an endless coroutine that holds it, fades it out, swaps the text and fades the new one in. The
 * fades change only the label's alpha, and currentIndex carries the position between rounds.
 */
using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>
/// A fixed text field that fades from one configured line to the next: each line stays
/// <see cref="transitionTime"/> seconds, then fades out and the next fades in, in scaled time.
/// </summary>
public sealed class TextEmailsEffects : Component
{
    public float transitionTime = 3f;
    public float fadeDuration = 1f;
    public Label textField = null!;
    public List<string> emails = new();
    /// <summary>
    /// Must be a valid index into emails before Start, which reads it unchecked; only later steps
    /// wrap it.
    /// </summary>
    public int currentIndex;

    protected override void Start()
    {
        if (emails.Count == 0)
        {
            Log.Error("Nenhum e-mail fornecido para o banner slider!");
            return;
        }
        textField.Text = Lang.Translate(this, emails[currentIndex]);
        StartCoroutine(TransitionEmails());
    }

    public IEnumerator TransitionEmails()
    {
        var hold = new WaitForSeconds(transitionTime);
        while (true)
        {
            yield return hold;
            yield return FadeOutAnimation();
            // Swapped while alpha is 0, so the change is unseen. With three lines, index 2 wraps
            // to 0.
            currentIndex = (currentIndex + 1) % emails.Count;
            textField.Text = Lang.Translate(this, emails[currentIndex]);
            yield return FadeInAnimation();
            yield return null;
        }
    }

    public IEnumerator FadeOutAnimation()
    {
        for (float t = 0; t < fadeDuration; t += Time.DeltaTime)
        {
            SetAlpha(1f - Math.Min(t / fadeDuration, 1f));
            yield return null;
        }
        // Frame steps rarely land exactly on the end, so the final alpha is set here; a zero
        // fadeDuration skips the loop and its division.
        SetAlpha(0f);
    }

    public IEnumerator FadeInAnimation()
    {
        SetAlpha(0f);
        for (float t = 0; t < fadeDuration; t += Time.DeltaTime)
        {
            SetAlpha(Math.Min(t / fadeDuration, 1f));
            yield return null;
        }
        SetAlpha(1f);
    }

    private void SetAlpha(float alpha) => textField.Color = textField.Color.WithAlpha(alpha);
}

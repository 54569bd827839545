// The dashboard refreshes its report while a study runs, and colours the summary's swatches.
"use strict";

function paintSwatches(root) {
  for (const swatch of root.querySelectorAll(".swatch[data-colour]")) {
    swatch.style.background = swatch.dataset.colour;
  }
}

function time() {
  return new Date().toISOString().slice(11, 19);
}

async function refresh(report, status, seconds) {
  if (document.hidden) {
    return;
  }
  try {
    // The service answers 304 while nothing the report shows has changed.
    const headers = report.dataset.tag ? { "If-None-Match": report.dataset.tag } : {};
    const answer = await fetch(window.location.href, { credentials: "same-origin", cache: "no-store", headers });
    if (answer.status === 401) {
      window.location.reload();
      return;
    }
    if (answer.status === 304) {
      status.textContent = "Checked " + time() + " UTC, nothing new · refreshes every " + seconds + " s";
      status.classList.remove("stale");
      return;
    }
    if (!answer.ok) {
      throw new Error("the service answered " + answer.status);
    }
    const page = new DOMParser().parseFromString(await answer.text(), "text/html");
    const fresh = page.getElementById("report");
    if (fresh) {
      report.innerHTML = fresh.innerHTML;
      report.dataset.tag = fresh.dataset.tag || "";
      paintSwatches(report);
    }
    // An experiment that started since the page loaded can be chosen at once (the choice stays).
    const experiments = document.getElementById("experiment");
    const freshExperiments = page.getElementById("experiment");
    if (experiments && freshExperiments && experiments.innerHTML !== freshExperiments.innerHTML) {
      experiments.innerHTML = freshExperiments.innerHTML;
    }
    // The service says when it counted the figures: a large study's are counted again only now and then.
    const freshStatus = page.getElementById("status");
    status.textContent = freshStatus ? freshStatus.textContent : "Updated " + time() + " UTC · refreshes every " + seconds + " s";
    status.classList.remove("stale");
  } catch (error) {
    status.textContent = "Could not refresh at " + time() + " UTC (" + error.message + "); trying again in " + seconds + " s";
    status.classList.add("stale");
  }
}

document.addEventListener("DOMContentLoaded", () => {
  paintSwatches(document);
  // A choice in a list applies at once (also in a refreshed report); dates wait for the button, as they are typed.
  document.addEventListener("change", (event) => {
    const target = event.target;
    if (target instanceof HTMLSelectElement && target.form && target.form.id === "filters") {
      target.form.requestSubmit();
    }
  });
  const report = document.getElementById("report");
  const status = document.getElementById("status");
  if (report && status) {
    const seconds = Number(report.dataset.refreshSeconds) || 30;
    window.setInterval(() => refresh(report, status, seconds), seconds * 1000);
  }
});

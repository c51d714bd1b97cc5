// Runs a TFLite model in the reference TFLite runtime (WebAssembly) on a fixed input pattern and
// writes every output as little-endian float32, in the model's output order, one file per output.
// Usage: TFJS_TFLITE_DIR=<folder of @tensorflow/tfjs-tflite> node tfref.js MODEL.tflite OUTPREFIX
const fs = require('fs');
const path = require('path');
const dir = path.join(process.env.TFJS_TFLITE_DIR, 'wasm');
const factory = require(path.join(dir, 'tflite_web_api_cc.js'));
(async () => {
  const m = await factory({ wasmBinary: fs.readFileSync(path.join(dir, 'tflite_web_api_cc.wasm')) });
  const model = fs.readFileSync(process.argv[2]);
  const p = m._malloc(model.length); m.HEAPU8.set(model, p);
  const r = m.TFLiteWebModelRunner.CreateFromBufferAndOptions(p, model.length, { numThreads: 1, enableProfiling: false, maxProfilingBufferEntries: 1024 });
  if (!r.ok()) { console.error('Cannot load the model: ' + r.errorMessage()); process.exit(2); }
  const runner = r.value();
  const input = runner.GetInputs().get(0).data();
  for (let i = 0; i < input.length; i++) input[i] = ((i * 7919) % 1000) / 1000;
  if (!runner.Infer()) { console.error('Inference failed'); process.exit(3); }
  const outs = runner.GetOutputs();
  for (let k = 0; k < outs.size(); k++) {
    const d = outs.get(k).data();
    fs.writeFileSync(process.argv[3] + '.' + k + '.bin', Buffer.from(new Float32Array(d).buffer));
  }
})().catch(e => { console.error(e); process.exit(1); });
